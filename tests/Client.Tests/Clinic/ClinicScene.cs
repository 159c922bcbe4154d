using System.Numerics;
using Engine;
using Engine.Diagnostics;
using Engine.EventSystems;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using LuaHost;
using Q4.Scripts.Common;

namespace Client.Tests.Clinic;

/// <summary>
/// A headless clinic: a 1000 x 800 screen seen by a camera at 100 pixels a unit with the origin at the screen's
/// centre, a full-area catcher in front of everything, entities as 1 x 1 boxes, and a real Lua environment whose
/// "Q4.GraphicEntityManager" records every call in <c>calls</c> and answers from the tables <c>orders</c>,
/// <c>refuse</c>, <c>take</c>, <c>downs</c>, <c>clicks</c> and <c>accept</c>.
/// </summary>
internal sealed class ClinicScene : IDisposable
{
    public const string Manager = """
        Q4 = { GraphicEntityManager = {} }
        local M = Q4.GraphicEntityManager
        calls, orders, refuse, take, downs, clicks, accept = {}, {}, {}, {}, {}, {}, {}
        orderReads = 0
        local function log(...)
          local t = table.pack(...)
          for i = 1, t.n do t[i] = tostring(t[i]) end
          calls[#calls + 1] = table.concat(t, " ", 1, t.n)
        end
        function M.Intractable(id) return not refuse[id] end
        function M.GetEventOrder(id) orderReads = orderReads + 1; return orders[id] or 0 end
        function M.CanTake(id) log("CanTake", id); return take[id] == true end
        function M.CanPut(t, d, c) log("CanPut", t, d, c); return accept[t] == true end
        function M.OnPointerClick(id, i) log("OnPointerClick", id, i); return clicks[id] == true end
        function M.OnPointerDown(id) log("OnPointerDown", id); return downs[id] == true end
        function M.OnPointerUp(id) log("OnPointerUp", id) end
        function M.OnDragBegin(id) log("OnDragBegin", id) end
        function M.OnDragEnd(d, t, s) log("OnDragEnd", d, t, s) end
        function M.OnDragIn(d, t) log("OnDragIn", d, t) end
        function M.OnDragOut(d, t) log("OnDragOut", d, t) end
        """;

    public ClinicScene(string? manager = Manager, bool bind = true)
    {
        Log = new MemoryLogSink();
        EngineLog.AddSink(Log);
        Runtime = new EngineRuntime();
        Runtime.Screen.SetSize(1000, 800);
        EventSystem.Install(Runtime);
        var cam = new SceneObject("ClinicCamera");
        cam.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        Camera = cam.AddComponent<Camera>();
        Camera.orthographicSize = 4f;
        cam.AddComponent<Physics2DRaycaster>();
        ExtraHelper.SetCamera(Camera);

        var catcher = new SceneObject("Catcher");
        catcher.AddComponent<BoxCollider2D>().size = new Vector2(100f, 100f);
        // drawn nothing, but sorted in front, so the catcher is the hit that delivers every event
        catcher.AddComponent<SpriteRenderer>().sortingOrder = short.MaxValue;
        Catcher = catcher.AddComponent<ExtraEvent>();

        Host = new LuaInstance();
        Host.InitEnvironment();
        if (manager is not null)
        {
            Host.Env!.DoString(manager);
        }
        GraphicEntityBase.Unbind();
        if (bind)
        {
            GraphicEntityBase.Init(Host);
        }
    }

    public EngineRuntime Runtime { get; }

    public Camera Camera { get; }

    public ExtraEvent Catcher { get; }

    public LuaInstance Host { get; }

    public MemoryLogSink Log { get; }

    public LuaEnv Env => Host.Env!;

    public static Vector2 ScreenOf(float x, float y) => new(500f + 100f * x, 400f + 100f * y);

    /// <summary>An entity known to the scripts as <paramref name="id"/>: a 1 x 1 box centred at (x, y) (or a polygon, with no box).</summary>
    public GraphicEntityBase Entity(int id, float x, float y, bool box = true)
    {
        var o = new SceneObject("entity" + id);
        o.Transform.LocalPosition = new Vector3(x, y, 0f);
        if (box)
        {
            o.AddComponent<BoxCollider2D>();
        }
        else
        {
            o.AddComponent<PolygonCollider2D>();
        }
        var e = o.AddComponent<GraphicEntityBase>();
        e.luaInstanceId = id;
        return e;
    }

    /// <summary>Pointer data as the catcher receives it: at a screen point, delivered by the catcher's own hit at the world point (x, y).</summary>
    public PointerEventData At(float x, float y)
    {
        var data = new PointerEventData(EventSystem.current!) { position = ScreenOf(x, y) };
        data.pointerCurrentRaycast = new RaycastResult
        {
            gameObject = Catcher.SceneObject,
            worldPosition = new Vector3(x, y, 0f),
            screenPosition = data.position,
        };
        return data;
    }

    public void Lua(string chunk) => Env.DoString(chunk);

    /// <summary>The calls recorded so far, and forgets them.</summary>
    public string[] Calls()
    {
        var text = (string)Env.DoString("local c = table.concat(calls, ';'); calls = {}; return c")[0]!;
        return text.Length == 0 ? [] : text.Split(';');
    }

    public long OrderReads() => (long)Env.DoString("return orderReads")[0]!;

    /// <summary>The ids of the entities under the world point, in the order the catcher offers them.</summary>
    public int[] Offered(float x, float y)
    {
        var list = Catcher.FindObject(At(x, y), null);
        var ids = list.Select(e => e.luaInstanceId).ToArray();
        ExtraEvent.Give(list);
        return ids;
    }

    public void Dispose()
    {
        GraphicEntityBase.Unbind();
        ExtraEvent.IgnoresClear();
        ExtraHelper.SetCamera(null);
        ExtraHelper.ClearCache();
        Host.Release();
        Runtime.Dispose();
        EngineLog.RemoveSink(Log);
    }
}
