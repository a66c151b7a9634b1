/*
 * Guards GameStatics.Resets against gaps by scanning the game's assembly again and looking up each
 * reset by type and method name.
 */
using System.Reflection;

namespace GameTests.Harness;

public sealed class GameStaticsTests
{
    [Fact]
    public void TheOneListHoldsEveryResetTheGameDeclares()
    {
        var listed = GameStatics.Resets.Select(r => r.type.FullName + "." + r.method).ToHashSet();
        var declared = typeof(Global).Assembly.GetTypes()
            .Where(t => !t.IsGenericTypeDefinition)
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(m => m.Name == GameStatics.ResetName && m.GetParameters().Length == 0)
            .Select(m => m.DeclaringType!.FullName + "." + m.Name);
        // Checked one way only: the list may hold more, such as the resets of closed generic
        // bases, which this scan does not visit.
        Assert.DoesNotContain(declared, d => !listed.Contains(d));
    }
}
