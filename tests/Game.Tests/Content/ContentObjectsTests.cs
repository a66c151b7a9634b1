/*
 * Checks how long the singletons live and what the list and hierarchy helpers leave behind.
 * GameData must outlast a scene change, while a MonoSingleton ends with its object. Both kinds of
 * instance are held statically, so the constructor and Dispose reset the library ones around each
 * test.
 */
using Data.Utils;
using Engine;
using Nalto.GoogleDriveAccess;
using GameTests.Framework;

namespace GameTests.Content;

/// <summary>The configuration singleton, the content library's singleton base and its list helpers.</summary>
public class ContentObjectsTests : GameTestBase
{
    /// <summary>
    /// Counts Init calls, which lets the tests tell a created instance (1) from an adopted one (0).
    /// </summary>
    public sealed class Service : MonoSingleton<Service>
    {
        public int inits;
        public override void Init() => inits++;
    }

    public ContentObjectsTests()
    {
        Service.ResetForTests();
        TSVManager.ResetForTests();
    }

    public override void Dispose()
    {
        Service.ResetForTests();
        TSVManager.ResetForTests();
        base.Dispose();
    }

    [Fact]
    public void ConfigurationIsMadeOnceAndSurvivesSceneLoads()
    {
        SceneManager.Register("Other", () => { });
        GameData first = GameData.Instance;
        Assert.NotEmpty(first.definedTables);
        SceneManager.LoadScene("Other");
        // A frame runs before the comparison so that the scene change has taken effect.
        Runtime.Step(0.016f);
        Assert.Same(first, GameData.Instance);

        EngineObject.DestroyImmediate(first.GameObject);
        GameData second = GameData.Instance;
        Assert.NotSame(first, second);
        Assert.NotEmpty(second.definedTables);
    }

    /// <summary>
    /// After its object is destroyed, Instance answers null and creates no replacement, unlike
    /// GameData, which is built again on the next access.
    /// </summary>
    [Fact]
    public void LibrarySingletonAdoptsAnExistingObjectAndEndsWithIt()
    {
        var existing = new GameObject(".Service").AddComponent<Service>();
        Assert.Same(existing, Service.Instance);
        Assert.Equal(0, existing.inits);

        EngineObject.DestroyImmediate(existing.GameObject);
        Assert.Null(Service.Instance);
        Assert.Null(GameObject.Find(".Service"));
    }

    [Fact]
    public void LibrarySingletonIsCreatedLazilyWithOneInit()
    {
        Service made = Service.Instance!;
        Assert.Same(made, Service.Instance);
        Assert.Equal((".Service", 1), (made.Name, made.inits));
        Assert.Equal("[Service] ", Service.GetTag());
    }

    /// <summary>
    /// An index past the end gives null and leaves the list alone, but a negative one throws.
    /// </summary>
    [Fact]
    public void PopTakesInRangeAndIgnoresBeyond()
    {
        var list = new List<string> { "a", "b", "c" };
        Assert.Equal("b", list.Pop(1));
        Assert.Null(list.Pop(5));
        Assert.Equal(new[] { "a", "c" }, list);
        Assert.Throws<ArgumentOutOfRangeException>(() => list.Pop(-1));

        var drawn = new List<string>();
        while (list.Count > 0)
        {
            drawn.Add(list.PopRandom()!);
        }
        // The draw order is random, so the items are sorted before comparing.
        Assert.Equal(new[] { "a", "c" }, drawn.OrderBy(x => x));
        Assert.Null(list.PopRandom());
    }

    [Fact]
    public void DestroyAllChildrenLeavesTheParent()
    {
        var parent = new GameObject("parent");
        for (int i = 0; i < 3; i++)
        {
            new GameObject("child" + i).Transform.SetParent(parent.Transform);
        }
        GameDataUtils.DestroyAllChildren(parent.Transform);
        // The children are counted after a frame, which gives their destruction time to take
        // effect.
        Runtime.Step(0.016f);
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.True(parent);
    }
}
