/*
 * Checks that the clinic classes can be driven from Lua. Each test builds its scene in C#, passes
 * objects in through Lua globals, runs one chunk, and compares the values it returns after Normal
 * has evened out the number types. The first test goes through the shared LuaCore and a scripted
 * application module, and has static state to undo afterwards; the second uses a bare LuaEnv for
 * components that need no entity binding. Calls in a chunk whose results are not returned only
 * show that they run without an error.
 */
using System.Numerics;
using Client.Tests.LuaHost;
using Engine.Animation;
using Engine.EventSystems;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Skeletons;
using Engine.UI;
using LuaHost;
using Q4.Scripts.Common;

namespace Client.Tests.Clinic;

/// <summary>What the scripts call of the clinic's entities, skins, devices and scene components, called from Lua chunks.</summary>
public class ClinicScriptTests
{
    /// <summary>
    /// GetEventOrder answers the entity's own id, so with two entities under the pointer number 2
    /// would be asked first. OnPointerDown records and accepts, so the first entry in presses names
    /// the entity that took the press. GraphicEntityBase.Init comes last in A.Init because it binds
    /// the functions the table holds by then. The loop fills the remaining application callbacks
    /// with empty functions.
    /// </summary>
    private const string Application = """
        local A = {}
        function A.Init()
          Q4 = { GraphicEntityManager = {} }
          local M = Q4.GraphicEntityManager
          presses = {}
          function M.Intractable(id) return true end
          function M.GetEventOrder(id) return id end
          function M.CanTake(id) return false end
          function M.CanPut(t, d, c) return false end
          function M.OnPointerClick(id, i) return false end
          function M.OnPointerDown(id) presses[#presses + 1] = id; return true end
          function M.OnPointerUp(id) end
          function M.OnDragBegin(id) end
          function M.OnDragEnd(d, t, s) end
          function M.OnDragIn(d, t) end
          function M.OnDragOut(d, t) end
          GraphicEntityBase.Init()
        end
        for _, name in ipairs({ "Release", "Startup1", "Startup2", "Update", "FixedUpdate", "OnApplicationPause", "OnApplicationFocus", "OnApplicationQuit", "OnLogin" }) do
          A[name] = function() end
        end
        return A
        """;

    [Fact]
    public void Scripts_bind_the_entity_table_and_drive_entities_helpers_and_the_catcher()
    {
        using var game = new HeadlessGame(withGameMain: false);
        // The module has to be registered before LuaCore starts, because the test relies on A.Init
        // having run by the time Init returns.
        using var scripts = new MemoryScripts().Add("Application", Application);
        LuaCore.Instance.Init();
        try
        {
            var env = LuaCore.Instance.luaInstance!.Env!;
            game.Runtime.Screen.SetSize(1000, 800);
            EventSystem.Install(game.Runtime);
            var cam = new SceneObject("cam");
            cam.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
            var camera = cam.AddComponent<Camera>();
            // Half the view height is 4 units, so 800 pixels cover 8 units and one unit is 100
            // pixels.
            camera.orthographicSize = 4f;
            cam.AddComponent<Physics2DRaycaster>();
            var catcher = new SceneObject("catcher");
            catcher.AddComponent<BoxCollider2D>().size = new Vector2(50f, 50f);
            catcher.AddComponent<SpriteRenderer>().sortingOrder = short.MaxValue;
            var panel = new SceneObject("panel", new RectTransform());
            env.Lua["camera"] = camera;
            env.Lua["catcher"] = catcher;
            env.Lua["panel"] = panel.Transform;
            // Pixel (500, 400) is the centre of the 1000 x 800 screen and falls on the world
            // origin, where both entities stand.
            env.Lua["data"] = new PointerEventData(EventSystem.current!) { position = new Vector2(500f, 400f) };
            // The list given to Ignores holds only a, so entity 1 gets the press although 2 has
            // the higher order. Pixel x 600 is 100 right of the centre, which gives world x 1.0.
            // The distance is 0 because a sits at the origin, and world x 1 must map further right
            // on the panel than world x 0.
            var results = env.DoString("""
                ExtraHelper.SetCamera(camera)
                local event = ExtraHelper.GetOrCreateComponent(catcher, typeof(ExtraEvent))
                local a = SceneObject("a"); a:AddComponent(typeof(BoxCollider2D))
                local b = SceneObject("b"); b:AddComponent(typeof(BoxCollider2D))
                local ea = a:AddComponent(typeof(GraphicEntityBase)); ea.luaInstanceId = 1
                local eb = b:AddComponent(typeof(GraphicEntityBase)); eb.luaInstanceId = 2
                local hit = RaycastResult(); hit.gameObject = catcher
                data.pointerCurrentRaycast = hit
                ExtraEvent.Ignores({ a.Transform })
                event:OnPointerDown(data)
                local first = presses[1]
                ExtraEvent.IgnoresClear()
                local world = ExtraHelper.ScreenPosToWorldPos(Vector2(600, 400))
                local ui = ExtraHelper.WorldPosToRectTransformPos(panel, Vector3(0, 0, 0))
                local cached = ExtraHelper.WorldPosToRectTransformPosCached(panel, Vector3(1, 0, 0))
                return first, event.objE.luaInstanceId, world.X, ea:GetDistance(Vector3(0, 0, 0)), ExtraEvent.ClickDistance, cached.X - ui.X > 0
                """);
            // only entity 1 may take part while the scripts' list holds just its transform
            Assert.Equal(new object?[] { 1L, 1L, 1.0, 0.0, 25.0, true }, results.Select(Normal).ToArray());
        }
        finally
        {
            // These statics outlive the test, so they are reset even when an assertion fails. The
            // script functions are unbound before LuaCore releases the environment they belong to.
            GraphicEntityBase.Unbind();
            ExtraEvent.IgnoresClear();
            ExtraHelper.SetCamera(null);
            ExtraHelper.ClearCache();
            LuaCore.Instance.Release();
        }
    }

    [Fact]
    public void Scripts_dress_characters_and_run_devices_doors_and_sliders()
    {
        using var game = new HeadlessGame(withGameMain: false);
        using var env = new LuaEnv();
        var spine = new SceneObject("nurse").AddComponent<SkeletonAnimation>();
        // The data asset has to be in place before Initialize, which builds the skeleton that the
        // chunk then dresses.
        spine.skeletonDataAsset = CharacterFixture.Asset();
        spine.Initialize(true);
        var door = new SceneObject("door");
        var animator = door.AddComponent<Animator>();
        animator.states.Add(new AnimatorState { name = "open" });
        animator.states.Add(new AnimatorState { name = "close" });
        // The trigger is not marked one-way, so IsMatch("B", "A") is true as well.
        door.AddComponent<GraphicDoor>().triggers = [new GraphicDoorTrigger { node1 = "A", node2 = "B" }];
        env.Lua["spine"] = spine;
        env.Lua["door"] = door;
        // Order matters in this chunk: opened is read before OnMovePathEnd closes the door, and
        // slid is read before the dummy on the same bar object takes the door's place. The list
        // for ChangeSkin names a skin that does not exist, which must not raise an error.
        var results = env.DoString("""
            local role = DataRole("n1", "nurse", "staff", "b01")
            role:SetData("nurse", "staff", "b01")
            Define.SetSkin(spine.Skeleton, role, "happy", { "hair|h07" })
            local composed = spine.Skeleton.Skin.Name
            ExtraHelper.ChangeSkin(spine.Skeleton, { "body/b01", "nothing" })
            local changed = spine.Skeleton.Skin.Name

            local d = door:GetComponent(typeof(GraphicDoor))
            local matched = d:IsMatch("B", "A")
            d:OnMovePathBegin(1, "A", "B")
            local opened = d.Animator.CurrentState
            d:OnMovePathEnd(1, "A", "B")

            local device = SceneObject("device"):AddComponent(typeof(ExtraDevice))
            device:SetSkin(0); device:SetItem("pill", nil, ""); device:Play("")
            local carrier = spine.SceneObject:AddComponent(typeof(ExtraItemCarrier))
            carrier:Init(spine); carrier:SetTexture(1, nil); carrier:SetSprite(2, 1, nil)

            local bar = SceneObject("bar")
            local row = bar:AddComponent(typeof(SpriteSliderEx2)); row.Value = 0.5
            local slide = bar:AddComponent(typeof(SpriteSliderEx)); slide.pos2 = Vector3(2, 0, 0); slide.Value = 0.5
            local slid = slide.Transform.LocalPosition.X
            local fill = bar:AddComponent(typeof(SpriteSlider2)); fill.Value = 2; fill.K = 0.5
            local group = bar:AddComponent(typeof(SpriteGroup)); group.alpha = 0.5
            local dummy = bar:AddComponent(typeof(ExtraDummy)); dummy:SetDummy(door.Transform); dummy:Clear()
            local esc = SceneObject("esc"):AddComponent(typeof(GraphicEscalator)); esc:SetLayer(1); esc:SetNode("a", "b")
            local skin = SceneObject("avatar"):AddComponent(typeof(ExtraAvatarSkin))
            skin:SetSkin("", nil, ""); skin:SetAdditional({ "hair|h07" })
            AvatarManager.SetAvatar(nil, "x", false)
            GraphicAvatar.UpdateSkin(spine, "nobody", nil, nil)
            return composed, changed, matched, opened, d.Animator.CurrentState, slid, fill.Value, carrier._materials.Length
            """);
        // The two skin names differ only in case: Define.SetSkin composes "Custom" and ChangeSkin
        // composes "custom". The position slider ends at x 2, so 0.5 gives 1.0, and the fill value
        // 2 is clamped to 1.0. The carrier holds 2 materials, and the fixture's atlas has two
        // pages.
        Assert.Equal(new object?[] { "Custom", "custom", true, "open", "close", 1.0, 1.0, 2L }, results.Select(Normal).ToArray());
    }

    /// <summary>
    /// A boxed int never equals a boxed long, even for the same number, so ints and floats are
    /// widened to the long and double used in the expected arrays. Strings, booleans and null pass
    /// unchanged.
    /// </summary>
    private static object? Normal(object? v) => v switch
    {
        float f => (double)f,
        int i => (long)i,
        _ => v,
    };
}
