/*
 * Checks the shared pictures and anchor points, the random choice of an avatar id by gender, and
 * the fallback event system that gives way to one in the scene. These live in static fields, so
 * the constructor clears them and registers the data template before each test. Scene changes and
 * switched event systems are checked after a stepped frame, since that is when they are noticed;
 * deactivating the reporter's object is the exception and acts at once.
 */
using Engine;
using Engine.UI;

namespace GameTests.Framework;

public class SharedDataTests : GameTestBase
{
    public SharedDataTests()
    {
        SingletonData.instance = null;
        FallbackEventSystem.instance = null;
        FallbackEventSystem.listeners.Clear();
        PersistentAnchor.created = false;
        PersistentAnchor.anchor = null;
        SingletonData.RegisterTemplate();
    }

    [Fact]
    public void SharedDataComesFromItsTemplateOncePerScene()
    {
        // The scene is empty on purpose: the data must be rebuilt from its template by the next
        // Instance call, not by anything the scene creates.
        SceneManager.Register("A", () => { });
        var first = SingletonData.Instance!;
        Assert.Same(first, SingletonData.Instance);
        Assert.Equal(16, first.avatarImages.Length);
        Assert.Equal(4, first.cardSuitSprites.Length);
        Assert.Equal(13, first.cardRedRankSprites.Length);
        Assert.Equal(13, first.cardBlackRankSprites.Length);
        Assert.Equal(6, first.buttonColors.Length);
        Assert.NotNull(first.cardStartPosition);
        SceneManager.LoadScene("A");
        Runtime.Step(0.016f);
        Assert.False(first);          // went with the scene
        var second = SingletonData.Instance!;
        Assert.NotSame(first, second);
        Assert.True(second);
    }

    [Fact]
    public void AnchorPointsLieWhereTheTableNeedsThem()
    {
        var data = SingletonData.Instance!;
        var p = data.chipsStartPosition!.Transform.Position;
        Assert.Equal(960, p.X, 1);
        Assert.Equal(600, p.Y, 1);
    }

    /// <summary>
    /// An unknown code and null are treated like "n" and give the single id 1.
    /// </summary>
    [Theory]
    [InlineData("f", new[] { "2", "3", "4", "5" })]
    [InlineData("n", new[] { "1" })]
    [InlineData("x", new[] { "1" })]
    [InlineData(null, new[] { "1" })]
    public void AvatarForGenderComesFromItsRange(string? gender, string[] allowed)
    {
        var data = SingletonData.Instance!;
        // A fixed seed makes the draws repeatable. With 200 draws from at most four ids, each id
        // is practically certain to turn up, so the subset check and the equal count together
        // prove the exact set.
        Engine.Random.InitState(7);
        var seen = new HashSet<string>();
        for (int i = 0; i < 200; i++) seen.Add(data.GetRandomAvatarIdForGender(gender));
        Assert.Subset(allowed.ToHashSet(), seen);
        Assert.Equal(allowed.Length, seen.Count);
    }

    [Fact]
    public void MaleAvatarsAreSixUpToTheLastPicture()
    {
        var data = SingletonData.Instance!;
        var seen = new HashSet<int>();
        for (int i = 0; i < 500; i++) seen.Add(int.Parse(data.GetRandomAvatarIdForGender("m")));
        // Ids count from 1 and the last picture is included: 16 pictures give Range(6, 11), which
        // is 6 to 16. Cut down to six pictures, the range shrinks to the single id 6.
        Assert.Equal(Enumerable.Range(6, data.avatarImages.Length - 5).ToHashSet(), seen);
        data.avatarImages = data.avatarImages.Take(6).ToArray();
        Assert.Equal("6", data.GetRandomAvatarIdForGender("m"));
    }

    [Fact]
    public void FallbackIsEnabledExactlyWhileNoSceneSystemIsEnabled()
    {
        var fallback = FallbackEventSystem.Create();
        Runtime.Step(0.016f);
        Assert.True(fallback.fallbackSystem!.Enabled);

        var sceneGo = new GameObject("EventSystem");
        var sceneSystem = sceneGo.AddComponent<EventSystem>();
        // The reporter sits on the same object as the event system it reports on, and enters it in
        // the static listeners list while it is enabled.
        sceneGo.AddComponent<SceneEventSystem>();
        Runtime.Step(0.016f);
        Assert.Single(FallbackEventSystem.listeners);
        Assert.False(fallback.fallbackSystem.Enabled);

        sceneSystem.Enabled = false; // noticed on the next frame
        Runtime.Step(0.016f);
        Assert.Empty(FallbackEventSystem.listeners);
        Assert.True(fallback.fallbackSystem.Enabled);

        sceneSystem.Enabled = true;
        Runtime.Step(0.016f);
        Assert.False(fallback.fallbackSystem.Enabled);
        sceneGo.SetActive(false); // the reporter itself goes off
        // No frame is stepped here: a deactivated reporter runs no more updates, so it has to sign
        // off while being switched off.
        Assert.True(fallback.fallbackSystem.Enabled);
        Assert.Equal(fallback.Transform.Parent, PersistentAnchor.Get());
    }

    [Fact]
    public void SceneReporterWithoutAnEventSystemSwitchesItselfOff()
    {
        var reporter = new GameObject("Lonely").AddComponent<SceneEventSystem>();
        Runtime.Step(0.016f);
        Assert.False(reporter.Enabled);
        // A reporter with nothing to report must not be listed, as an entry would keep the
        // fallback off with no working event system in the scene.
        Assert.Empty(FallbackEventSystem.listeners);
    }

    [Fact]
    public void ListOfEnabledSceneSystemsIsKeptWithoutAFallback()
    {
        var go = new GameObject("EventSystem");
        go.AddComponent<EventSystem>();
        go.AddComponent<SceneEventSystem>();
        Runtime.Step(0.016f);
        Assert.Single(FallbackEventSystem.listeners);
        // Reporting to the static list must not create a fallback as a side effect.
        Assert.Null(FallbackEventSystem.instance);
    }
}
