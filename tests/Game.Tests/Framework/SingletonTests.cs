/*
 * Checks the persistent anchor, the lazily created MonoSingleton and the CreationHelper spawn
 * methods. The singleton and the anchor are kept in static state, so the constructor resets both
 * before each test; otherwise the test that destroys Lazy would leave it uncreatable for those
 * that follow.
 */
using Engine;

namespace GameTests.Framework;

public class SingletonTests : GameTestBase
{
    public sealed class Lazy : MonoSingleton<Lazy>
    {
        /// <summary>
        /// Counts Init calls, which tells a singleton created on demand (1) from an adopted one
        /// (0).
        /// </summary>
        public int Inits;
        public override void Init() => Inits++;
    }

    public SingletonTests()
    {
        Lazy.ResetForTests();
        PersistentAnchor.created = false;
        PersistentAnchor.anchor = null;
    }

    [Fact]
    public void AnchorIsCreatedOnceAndSurvivesSceneLoads()
    {
        SceneManager.Register("S", () => { });
        var a = PersistentAnchor.Get();
        Assert.Same(a, PersistentAnchor.Get());
        Assert.Single(EngineObject.FindObjectsOfType<Transform>(), t => t.Name == "PersistentAnchor");
        // Spawned under the anchor, the child must outlive the scene load along with it. With no
        // name given it takes the full type name, where + marks the nested class.
        var child = CreationHelper.SpawnScriptInstance<SingletonTests.Probe>(a);
        SceneManager.LoadScene("S");
        Runtime.Step(0.016f);
        Assert.True(a);
        Assert.True(child);
        Assert.Equal("GameTests.Framework.SingletonTests+Probe", child.Name);
    }

    public sealed class Probe : MonoBehaviour { }

    [Fact]
    public void SingletonIsCreatedLazilyOnce()
    {
        // Asking whether an instance exists must not create one.
        Assert.False(Lazy.HasInstance());
        var first = Lazy.Instance!;
        Assert.Same(first, Lazy.Instance);
        Assert.Equal(1, first.Inits);
        Assert.Equal(".Lazy", first.Name);
        Assert.Equal("[Lazy] ", Lazy.GetTag());
    }

    [Fact]
    public void SingletonAdoptsAnExistingObjectOfItsName()
    {
        var existing = new GameObject(".Lazy").AddComponent<Lazy>();
        Assert.Same(existing, Lazy.Instance);
        // Adoption by name takes the component as it is, without running Init.
        Assert.Equal(0, existing.Inits);
    }

    [Fact]
    public void AfterItsObjectIsDestroyedTheSingletonIsNotCreatedAgain()
    {
        var first = Lazy.Instance!;
        EngineObject.DestroyImmediate(first.GameObject);
        // Once destroyed, Instance stays null instead of building a new object, so late callers
        // must be ready for null.
        Assert.Null(Lazy.Instance);
        Assert.Null(GameObject.Find(".Lazy"));
    }

    [Fact]
    public void SpawnWithoutTemplateCreatesNothing()
    {
        int before = EngineObject.FindObjectsOfType<Transform>().Count;
        Assert.Null(CreationHelper.Spawn("", "x", null, false));
        Assert.Null(CreationHelper.Spawn("Prefabs/None", "x", null, false));
        // The cast selects the overload that takes a template object rather than a path.
        Assert.Null(CreationHelper.Spawn<Probe>((GameObject?)null, "x", null, false));
        // Comparing the Transform count also catches a stray object left behind by a spawn that
        // returned null.
        Assert.Equal(before, EngineObject.FindObjectsOfType<Transform>().Count);
    }

    [Fact]
    public void SpawnFromTemplateNamesTheCopyAndFindsItsComponent()
    {
        Resources.RegisterTemplate("Prefabs/Probe", () =>
        {
            var go = new GameObject("ProbeTemplate");
            go.AddComponent<Probe>();
            return go;
        });
        var parent = new GameObject("parent").Transform;
        var probe = CreationHelper.Spawn<Probe>("Prefabs/Probe", "named", parent, false)!;
        Assert.Equal("named", probe.Name);
        Assert.Same(parent, probe.Transform.Parent);
        // An empty name leaves the engine's own name for a copy, the template's name plus (Clone).
        Assert.Equal("ProbeTemplate(Clone)", CreationHelper.Spawn("Prefabs/Probe", "", null, false)!.Name);
    }
}
