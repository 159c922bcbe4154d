/*
 * Covers a set of small UI, sound and animation components, each in a scene just big enough to
 * show its one behaviour. Sorting and fill tests change a parent, step the runtime and read the
 * value that should have followed. Sound tests use an AudioWorld and count the sources playing on
 * its hub; Controls lays out the clickable boxes and Click plays a press and release over them.
 * The click sound path is static state shared by all tests, so any test that sets it clears it
 * again in a finally block.
 */
using System.Numerics;
using Client.Tests.Audio;
using Client.Tests.Clinic;
using Engine;
using Engine.Audio;
using Engine.Mathematics;
using Engine.EventSystems;
using Engine.Rendering;
using Engine.Scene;
using Engine.Skeletons;
using Engine.UI;
using Framework.UI;

namespace Client.Tests.UI;

public class SmallComponentTests
{
    [Fact]
    public void Effects_under_a_canvas_follow_its_sorting_order()
    {
        using var runtime = new EngineRuntime();
        var canvasObj = new SceneObject("canvas", new RectTransform());
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.sortingOrder = 100;
        var effect = new SceneObject("effect");
        // Kept inactive until the renderer below it has its own order, so that UIParticleSorting
        // first wakes with the whole hierarchy in place.
        effect.SetActive(false);
        effect.Transform.SetParent(canvasObj.Transform);
        var spark = new SceneObject("spark");
        spark.Transform.SetParent(effect.Transform);
        var renderer = spark.AddComponent<SpriteRenderer>();
        renderer.sortingOrder = 3;
        effect.AddComponent<UIParticleSorting>();
        effect.SetActive(true);
        // The canvas order is added to the renderer's own: 100 + 3.
        Assert.Equal(103, renderer.sortingOrder);
        canvas.sortingOrder = 5000;
        // A step of zero time is enough for the component to notice the new canvas order. The
        // result is 5003 and not 5103, so the sum starts from the renderer's own 3 each time.
        runtime.Step(0f);
        Assert.Equal(5003, renderer.sortingOrder);
    }

    [Fact]
    public void A_skeleton_in_a_window_draws_among_the_windows_by_its_canvas_order()
    {
        using var game = new UiGame(1920, 1080);
        // The two windows sit on canvases 100 and 1000, leaving a gap in which the skeleton's
        // order of 103 must place it. Pure green and pure blue let Drawn tell them apart.
        var below = Window(game, "below", 100, new Color(0f, 1f, 0f, 1f));
        Window(game, "above", 1000, new Color(0f, 0f, 1f, 1f));
        // a skeleton in the lower window, on the default layer (the UI camera's mask is the UI layer alone), tinted
        // black so its vertices tell themselves apart
        var effect = new SceneObject("effect");
        effect.SetActive(false);
        effect.Transform.SetParent(below.Transform, false);
        effect.Transform.LocalScale = new Vector3(20f, 20f, 1f);
        var skeleton = new SceneObject("skeleton").AddComponent<SkeletonAnimation>();
        skeleton.Transform.SetParent(effect.Transform, false);
        // A minimal skeleton: one root bone with a 4 by 4 box, which the effect's scale of 20
        // turns into 80 by 80 units. The white texture stands in for the atlas page named in the
        // text.
        skeleton.skeletonDataAsset = Engine.Assets.SkeletonDataAsset.FromText(
            "box",
            """{ "bones": [ { "name": "root" } ], "slots": [ { "name": "box", "bone": "root", "attachment": "box" } ], "skins": [ { "name": "default", "attachments": { "box": { "box": { "width": 4, "height": 4 } } } } ] }""",
            "\nbox.png\nsize:4,4\nfilter:Linear,Linear\npma:false\nbox\nbounds:0,0,4,4\n",
            _ => Engine.Assets.Texture.White);
        skeleton.Initialize(true);
        skeleton.sharedMaterial = new Engine.Assets.Material(MaterialEffects.DefaultShader) { color = new Color(0f, 0f, 0f, 1f) };
        skeleton.sortingOrder = 3;
        effect.AddComponent<UIParticleSorting>();
        effect.SetActive(true);
        game.Frames(1);
        // Order 103 draws after the window on canvas 100 and before the one on canvas 1000.
        Assert.Equal(["below", "skeleton", "above"], Drawn(game));

        // The canvas is still looked up under 100, the key it was created with, although its
        // sorting order now becomes 5000. Both the window and its skeleton must then move in front
        // of the other window.
        game.Manager.canvases[100].canvas!.sortingOrder = 5000;
        game.Frames(1);
        Assert.Equal(5003, skeleton.sortingOrder);
        Assert.Equal(["above", "below", "skeleton"], Drawn(game));
    }

    /// <summary>
    /// Adds a solid 400 by 300 image on the canvas for the given order; the colour is what
    /// identifies it in the draw list.
    /// </summary>
    private static SceneObject Window(UiGame game, string name, int order, Color colour)
    {
        var ui = new SceneObject(name, new RectTransform());
        ui.AddComponent<Image>().color = colour;
        ((RectTransform)ui.Transform).sizeDelta = new Vector2(400f, 300f);
        game.Manager.UIAdd(ui, order);
        return ui;
    }

    /// <summary>The draw list as runs of what drew it: green "below", blue "above", black "skeleton".</summary>
    private static string[] Drawn(UiGame game)
    {
        var list = game.Runtime.DrawList;
        var runs = new List<string>();
        for (int i = 0; i < list.VertexCount; i++)
        {
            var c = list.Vertices[i].Color;
            // Green and blue are tested before black, and an unexpected colour gives "?", so a
            // stray drawing fails the comparison instead of being ignored.
            string what = c.g == 255 ? "below" : c.b == 255 ? "above" : c.r == 0 && c.g == 0 && c.b == 0 ? "skeleton" : "?";
            // Neighbouring vertices from the same source collapse into one entry: four green, four
            // black and four blue vertices give below, skeleton, above.
            if (runs.Count == 0 || runs[^1] != what)
            {
                runs.Add(what);
            }
        }
        return runs.ToArray();
    }

    /// <summary>
    /// The size is 1920 by 1080 times the larger of the two parent ratios, and at least 1. For 2400
    /// by 1080 the ratios are 1.25 and 1, giving 2400 by 1350; for 1920 by 1440 they are 1 and
    /// 1.333, giving 2560 by 1440.
    /// </summary>
    [Theory]
    [InlineData(2400f, 1080f, 2400f, 1350f)]
    [InlineData(1280f, 720f, 1920f, 1080f)]     // never below the design size
    [InlineData(1920f, 1440f, 2560f, 1440f)]
    public void A_flat_fill_covers_its_parent_keeping_its_aspect(float pw, float ph, float w, float h)
    {
        using var runtime = new EngineRuntime();
        var parent = UiBox.Rect("parent", new SceneObject("root", new RectTransform()).Transform, 0, 0, 1920, 1080);
        var own = UiBox.Rect("fill", parent, 0, 0, 1920, 1080);
        own.SceneObject.SetActive(false);
        var fill = own.SceneObject.AddComponent<UIFlatFill>();
        fill.parent = parent;
        own.SceneObject.SetActive(true);
        // The parent is resized after the fill has been activated, so the test also shows that the
        // fill follows later changes and not only its starting size.
        parent.sizeDelta = new Vector2(pw, ph);
        runtime.Step(0f);
        Assert.Equal(new Vector2(w, h), own.sizeDelta);
    }

    // press at, release at, the pressed button's tag and interactable flag, and whether the click sounds
    public static TheoryData<string, string, string, bool, bool> Clicks => new()
    {
        { "press and release on the button", "button", "button", true, true },
        { "release on a child of the button", "button", "child", true, true },
        { "release over another control", "button", "other", true, false },
        { "a button tagged Ignore", "ignored", "ignored", true, false },
        { "a button that is not interactable", "button", "button", false, false },
    };

    [Theory, MemberData(nameof(Clicks))]
    public void The_click_sound_plays_for_a_press_and_release_on_one_interactable_control(string why, string press, string release, bool interactable, bool sounds)
    {
        using var world = new AudioWorld();
        EventSystemListen.ClickSoundRes = AudioWorld.Click;
        try
        {
            var (places, button) = Controls(world.Runtime);
            button.interactable = interactable;
            world.Run(0.5f);     // the hub holds sounds back within their free time of the start
            Click(world.Runtime, places[press], places[release]);
            // Compares the expected flag with whether exactly one source is playing, so a click
            // that sounded twice would fail the rows that expect a sound.
            Assert.True(sounds == (Playing(world) == 1), why);
        }
        finally
        {
            EventSystemListen.ClickSoundRes = "";
        }
    }

    [Fact]
    public void Without_a_click_sound_nothing_plays_and_pointers_stay_eligible()
    {
        using var world = new AudioWorld();
        var (places, _) = Controls(world.Runtime);
        var pointer = world.Runtime.Pointer;
        pointer.Feed(places["button"], true);
        world.Runtime.Step(1f / 60f);
        // Read while the button is still held, because this is when the listener could have
        // cancelled the click; with no sound set it must leave the pointer alone.
        Assert.True(EventSystem.current!.GetPointer(0).eligibleForClick);
        pointer.Feed(places["button"], false);
        world.Runtime.Step(1f / 60f);
        Assert.Equal(0, Playing(world));
    }

    [Fact]
    public void An_animated_sound_plays_at_each_new_key()
    {
        using var world = new AudioWorld();
        var sound = new SceneObject("sparkle").AddComponent<AudioAnimation>();
        sound.audioPath = AudioWorld.Blip;
        // Looping keeps each started sound playing, so the count at the end equals the number of
        // starts.
        sound.isLoop = true;
        // Only a change to a new non-zero key starts a sound: 0 is silent, the first 1 plays, the
        // repeated 1 does not, and 2 plays again, which makes two.
        Key(world, sound, 0f, 1f, 1f, 2f);
        Assert.Equal(2, Playing(world));
    }

    [Fact]
    public void An_animated_looping_sound_with_the_first_id_stops_when_switched_off()
    {
        using var world = new AudioWorld();
        // the hub's ids start at 0: make this sound the first one
        typeof(Plinthar.Hub.Audio.MyAudio).GetField("_audioIdInc", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.SetValue(null, 0);
        var o = new SceneObject("sparkle");
        var sound = o.AddComponent<AudioAnimation>();
        sound.audioPath = AudioWorld.Blip;
        sound.isLoop = true;
        Key(world, sound, 1f);
        // Confirms that the sound really received id 0; without this the test could pass on
        // another id and prove nothing.
        Assert.NotNull(world.Hub.GetSoundAudio(0));
        o.SetActive(false);
        // Time has to pass before the count, so that stopping the sound can take effect.
        world.Run(2f);
        Assert.Equal(0, Playing(world));
    }

    /// <summary>
    /// Plays the part of an animation clip: for each key it writes the value, signals that the
    /// frame's values are complete, then steps. The component acts on the value after that signal,
    /// so the order matters.
    /// </summary>
    private static void Key(AudioWorld world, AudioAnimation sound, params float[] keys)
    {
        foreach (float key in keys)
        {
            ((Engine.Animation.IAnimatedValues)sound).SetAnimatedValue("PlayOnce", key);
            ((Engine.Animation.IAnimatedValues)sound).OnAnimatedValuesApplied();
            world.Runtime.Step(0.01f);
        }
    }

    [Fact]
    public void A_random_animation_restarts_after_its_duration()
    {
        using var runtime = new EngineRuntime();
        var o = new SceneObject("cat");
        var spine = o.AddComponent<SkeletonAnimation>();
        spine.skeletonDataAsset = CharacterFixture.Asset();
        spine.Initialize(true);
        var random = o.AddComponent<SpineAnimationRandom>();
        // A fixed seed keeps the run repeatable; with a single entry in the list, the pick can
        // only be idle_3.
        random.Random = new Random(7);
        random.infos = [new SpineAnimationRandomInfo { animation = "idle_3", duration = 2f }];
        runtime.Step(0.25f);
        var first = spine.AnimationState!.GetCurrent(0)!;
        Assert.Equal("idle_3", first.Animation.Name);
        Assert.True(first.Loop);
        // Seven more quarter-second steps bring the time since the pick to 1.75 seconds, still
        // short of the duration of 2, so the track entry must be the same object.
        for (int i = 0; i < 7; i++)
        {
            runtime.Step(0.25f);
        }
        Assert.Same(first, spine.AnimationState.GetCurrent(0));
        runtime.Step(0.25f);     // two seconds after the first pick
        // The same animation is picked again, so its name would reveal nothing; only a new track
        // entry shows the restart.
        Assert.NotSame(first, spine.AnimationState.GetCurrent(0));
    }

    [Fact]
    public void Scripts_reach_the_small_components()
    {
        using var runtime = new EngineRuntime();
        using var env = new global::LuaHost.LuaEnv();
        try
        {
            var results = env.DoString("""
                EventSystemListen.ClickSoundRes = "Assets/Res/Sounds/click.wav"
                local o = SceneObject("window")
                o:AddComponent(typeof(EventSystemListen))
                o:AddComponent(typeof(UIParticleSorting))
                o:AddComponent(typeof(DisableScroll))
                local sound = o:AddComponent(typeof(AudioAnimation))
                sound.audioPath = "Assets/Res/Sounds/click.wav"; sound.isLoop = false
                local random = o:AddComponent(typeof(SpineAnimationRandom))
                local info = SpineAnimationRandomInfo(); info.animation = "idle_3"; info.duration = 2
                return EventSystemListen.ClickSoundRes, sound.audioPath, info.duration, random.infos.Length
                """);
            // Numbers may come back as float or int, so they are widened to double and long before
            // comparing. The final 0 shows that infos begins as an empty array and not as null.
            Assert.Equal(new object?[] { "Assets/Res/Sounds/click.wav", "Assets/Res/Sounds/click.wav", 2.0, 0L }, results.Select(v => v is float f ? (double)f : v is int i ? (long)i : v).ToArray());
        }
        finally
        {
            EventSystemListen.ClickSoundRes = "";
        }
    }

    private static int Playing(AudioWorld world)
    {
        var sources = new List<AudioSource>();
        world.Hub.sceneObject.GetComponents(sources);
        // Sources that are destroyed or have finished stay out of the count, so it reflects what
        // can be heard at this moment.
        return sources.Count(s => s.IsAlive && s.isPlaying);
    }

    private static (Dictionary<string, Vector2> Places, Button Button) Controls(EngineRuntime runtime)
    {
        var canvasObj = new SceneObject("canvas", new RectTransform());
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<GraphicRaycaster>();
        EventSystem.Install(runtime);
        var button = UiBox.Image("button", canvasObj.Transform, 100, 100, 200, 100).SceneObject.AddComponent<Button>();
        // The child is placed relative to the button, so it covers x 250 to 300 and y 100 to 150
        // on the canvas. The button's own test point, (120, 120), lies outside it, while (275,
        // 125) is its centre.
        UiBox.Image("child", button.Transform, 150, 0, 50, 50);
        UiBox.Image("other", canvasObj.Transform, 400, 100, 200, 100).SceneObject.AddComponent<Button>();
        var ignored = UiBox.Image("ignored", canvasObj.Transform, 700, 100, 200, 100).SceneObject;
        ignored.AddComponent<Button>();
        ignored.Tag = EventSystemListen.IgnoreTag;
        // The listener is added after the event system is installed and the controls exist; the
        // zero-length step then lets everything start up before a pointer is fed.
        new SceneObject("listen").AddComponent<EventSystemListen>();
        runtime.Step(0f);
        return (new Dictionary<string, Vector2>
        {
            ["button"] = new(120, 120), ["child"] = new(275, 125), ["other"] = new(450, 150), ["ignored"] = new(750, 150),
        }, button);
    }

    /// <summary>
    /// Plays four frames: hover, press, move while held, release. Moving before the release means
    /// that the pointer is already over the release point when the button goes up, as with a real
    /// mouse.
    /// </summary>
    private static void Click(EngineRuntime runtime, Vector2 press, Vector2 release)
    {
        var pointer = runtime.Pointer;
        pointer.Feed(press, false);
        runtime.Step(1f / 60f);
        pointer.Feed(press, true);
        runtime.Step(1f / 60f);
        pointer.Feed(release, true);
        runtime.Step(1f / 60f);
        pointer.Feed(release, false);
        runtime.Step(1f / 60f);
    }
}
