/*
 * Checks the life cycle of the two singleton bases, the plain Singleton and the scene-bound
 * SingletonComponent: creation on first use, reuse, clearing and creation anew. Two small nested
 * classes count their construction, InitFirst and Destroy calls, and the tests compare those
 * counts with the instances returned.
 */
using Engine;
using Engine.Scene;
using Plinthar.Core;

namespace Client.Tests.Core;

public class SingletonTests
{
    /// <summary>
    /// The counters are static because they must add up over several instances.
    /// </summary>
    private sealed class Counted : Singleton<Counted>
    {
        public static int Constructed;
        public static int InitFirstRuns;
        public static int Destroyed;

        public Counted() => Constructed++;

        protected override void InitFirst()
        {
            InitFirstRuns++;
            // code reached from InitFirst sees the same instance, with no second construction
            Assert.Same(this, Instance);
        }

        protected override void Destroy() => Destroyed++;

        public static void Reset()
        {
            // Clearing comes first, because it can run Destroy and raise Destroyed; zeroing the
            // counters earlier would leave a 1 behind.
            ClearInstance();
            Constructed = InitFirstRuns = Destroyed = 0;
        }
    }

    private sealed class SceneSingle : SingletonComponent<SceneSingle>
    {
        public int InitFirstRuns;

        protected override void InitFirst() => InitFirstRuns++;
    }

    [Fact]
    public void A_plain_singleton_is_made_once_and_made_again_after_clearing()
    {
        Counted.Reset();
        Assert.False(Counted.HaveInstance());
        // Clearing with no instance present must not call Destroy.
        Counted.ClearInstance();
        Assert.Equal(0, Counted.Destroyed);

        var first = Counted.Instance;
        Assert.Same(first, Counted.Instance);
        Assert.Equal((1, 1), (Counted.Constructed, Counted.InitFirstRuns));

        Counted.ClearInstance();
        Assert.Equal(1, Counted.Destroyed);
        Assert.False(Counted.HaveInstance());
        Assert.NotSame(first, Counted.Instance);
        Assert.Equal(2, Counted.InitFirstRuns);
    }

    [Fact]
    public void A_scene_singleton_prefers_the_component_in_the_scene()
    {
        using var rt = new EngineRuntime();
        var placed = new SceneObject("placed").AddComponent<SceneSingle>();
        Assert.Same(placed, SceneSingle.Instance);
        // A component found in the scene is returned as it is: InitFirst is not run, and no second
        // root object is made.
        Assert.Equal(0, placed.InitFirstRuns);
        Assert.Equal(1, rt.Scene.RootCount);
    }

    [Fact]
    public void A_scene_singleton_is_created_hidden_named_after_its_class_and_recreated_after_destruction()
    {
        using var rt = new EngineRuntime();
        var made = SceneSingle.Instance;
        Assert.Equal("SceneSingle", made.SceneObject.Name);
        Assert.Equal(HideFlags.HideAndDontSave, made.SceneObject.HideFlags);
        Assert.Equal(1, made.InitFirstRuns);
        Assert.Same(made, SceneSingle.Instance);

        SceneSingle.ClearSingleton();
        // The step lets the destruction take effect before HaveInstance is asked.
        rt.Step(0.016f);
        Assert.False(SceneSingle.HaveInstance());
        var again = SceneSingle.Instance;
        Assert.NotSame(made, again);
        // This counter belongs to the instance, so 1 means that the new component ran its own
        // InitFirst once.
        Assert.Equal(1, again.InitFirstRuns);
    }
}
