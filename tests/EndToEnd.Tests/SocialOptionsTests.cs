/*
 * Runs headless game processes against one service host to check that two command lines naming
 * each other end in a friendship, and that a login without the password reports what is missing.
 * The first process starts the host and logs its address, which the other two are then given. Each
 * process gets its own data folder, deleted in Dispose.
 */
using System.Text.RegularExpressions;

namespace EndToEndTests;

/// <summary>Two windows on one service host made friends from their command lines, as a developer starts them to look at the friends screens.</summary>
public sealed class SocialOptionsTests : IDisposable
{
    private readonly List<string> folders = new();

    private string Data()
    {
        var dir = GameProcess.NewDataDir();
        folders.Add(dir);
        return dir;
    }

    [Fact]
    public void TwoWindowsNamingEachOtherBecomeFriendsAndAWindowWithoutThePasswordSaysWhatIsMissing()
    {
        // Six random hex digits keep the player names and the password different from those of
        // other runs.
        var tag = Guid.NewGuid().ToString("N")[..6];
        string alice = "Alice" + tag, bob = "Bob" + tag;
        var password = new Dictionary<string, string?> { ["POKER_SOCIAL_PASSWORD"] = "window-test-" + tag };
        using var owner = new GameProcess(Data(), new[] { "--headless", "--host-port", "0", "--social-login", alice, "--befriend", bob }, password);
        Assert.True(owner.WaitFor("started the service host at", 180), owner.Output);
        // The address is known only once the owner has logged it, so this must follow the wait
        // above.
        var url = Regex.Match(owner.Output, @"started the service host at (\S+)").Groups[1].Value;
        using var second = new GameProcess(Data(), new[] { "--headless", "--server", url, "--social-login", bob, "--befriend", alice }, password);

        Assert.True(second.WaitFor("[SocialDebugOptions] befriending " + alice + ": friends", 180), second.Output);
        Assert.True(owner.WaitFor("[SocialDebugOptions] befriending " + bob + ": friends", 180), owner.Output);
        // The password is given to the consent dialog and never shows in the output.
        Assert.DoesNotContain(password["POKER_SOCIAL_PASSWORD"]!, owner.Output + second.Output);

        using var third = new GameProcess(Data(), new[] { "--headless", "--server", url, "--social-login", "Carol" + tag },
            new Dictionary<string, string?> { ["POKER_SOCIAL_PASSWORD"] = null });
        Assert.True(third.WaitFor("--social-login needs POKER_SOCIAL_PASSWORD", 180), third.Output);

        // The owner is stopped last because it started the host that the other two use.
        foreach (var game in new[] { third, second, owner })
        {
            game.Signal("TERM");
            Assert.Equal(0, game.WaitForExit(120));
            Assert.DoesNotContain("[Exception]", game.Output);
        }
    }

    public void Dispose()
    {
        // The catch sits inside the loop, so one folder that cannot be deleted does not keep the
        // rest.
        foreach (var dir in folders)
            try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
