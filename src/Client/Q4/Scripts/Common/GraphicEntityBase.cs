using System.Numerics;
using Engine.Physics;
using Engine.Scene;
using Framework.Utilities;
using LuaHost;
using NLua;

namespace Q4.Scripts.Common;

/// <summary>
/// An interactive object of the clinic scene. It decides nothing itself: every question and every notification is a
/// call of a function of the script table "Q4.GraphicEntityManager" with the entity's script-side number.
/// </summary>
public class GraphicEntityBase : Component
{
    public const string TableName = "Q4.GraphicEntityManager";

    /// <summary>The table's functions, in the order they are bound.</summary>
    public static readonly string[] FunctionNames =
    {
        "Intractable", "GetEventOrder", "CanTake", "CanPut", "OnPointerClick", "OnPointerDown",
        "OnPointerUp", "OnDragBegin", "OnDragEnd", "OnDragIn", "OnDragOut",
    };

    /// <summary>How far an entity without a box collider counts as from any point.</summary>
    public const float NoColliderDistance = 99999f;

    // bound all at once: a failed Init leaves the earlier binding (or none) in place
    private static LuaCallable?[] _functions = new LuaCallable?[11];

    /// <summary>The number by which the scripts know this entity; set by the scripts.</summary>
    public int luaInstanceId = -1;

    /// <summary>Whether all eleven functions are bound to a live script environment; events are ignored otherwise.</summary>
    public static bool IsBound
    {
        get
        {
            var functions = _functions;
            for (int i = 0; i < functions.Length; i++)
            {
                if (functions[i] is not { IsBound: true })
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>Binds the eleven functions of the scripts' table through the current Lua host; the scripts call it once their table exists.</summary>
    public static void Init() => Init(LuaCore.HaveInstance() ? LuaCore.Instance.luaInstance : null);

    internal static void Init(LuaInstance? host)
    {
        var results = host?.SafeDoString("return " + TableName);
        if (results is null || results.Length == 0)
        {
            throw new InvalidOperationException(TableName + " could not be read");
        }
        if (results[0] is not LuaTable table)
        {
            throw new InvalidCastException(TableName + " is " + (results[0]?.GetType().Name ?? "nil") + ", not a table");
        }
        var env = host!.Env!;
        var bound = new LuaCallable?[FunctionNames.Length];
        for (int i = 0; i < FunctionNames.Length; i++)
        {
            bound[i] = env.GetCallable(table, FunctionNames[i]);
            if (bound[i] is null)
            {
                throw new InvalidOperationException(TableName + "." + FunctionNames[i] + " is null");
            }
        }
        var old = _functions;
        _functions = bound;
        // a rebind in the same environment hands the earlier references back
        foreach (var f in old)
        {
            if (f is { IsBound: true })
            {
                f.Release();
            }
        }
    }

    /// <summary>Forgets the binding (tests, and a host that goes away).</summary>
    internal static void Unbind() => _functions = new LuaCallable?[FunctionNames.Length];

    public bool Interactable() => Ask(0, luaInstanceId);

    public int GetEventOrder()
    {
        var f = _functions[1];
        if (f is null)
        {
            return 0;
        }
        try
        {
            return f.CallInt(luaInstanceId);
        }
        catch (LuaScriptError ex)
        {
            Report(1, ex);
            return 0;
        }
    }

    public bool CanTake() => Ask(2, luaInstanceId);

    /// <summary>Asked of the target: may <paramref name="graphicEntityBase"/> be put on it.</summary>
    public bool CanPut(GraphicEntityBase graphicEntityBase, int checkType = 0)
    {
        var f = _functions[3];
        if (f is null)
        {
            return false;
        }
        try
        {
            return f.CallBool(luaInstanceId, graphicEntityBase.luaInstanceId, checkType);
        }
        catch (LuaScriptError ex)
        {
            Report(3, ex);
            return false;
        }
    }

    public bool OnPointerClick(int i)
    {
        var f = _functions[4];
        if (f is null)
        {
            return false;
        }
        try
        {
            return f.CallBool(luaInstanceId, i);
        }
        catch (LuaScriptError ex)
        {
            Report(4, ex);
            return false;
        }
    }

    public bool OnPointerDown() => Ask(5, luaInstanceId);

    public void OnPointerUp() => Tell(6, luaInstanceId, 0, 1);

    public void OnDragBegin() => Tell(7, luaInstanceId, 0, 1);

    /// <summary>Told to the dragged entity: the drop on <paramref name="target"/> (none: -1) and whether it succeeded.</summary>
    public void OnDragEnd(GraphicEntityBase? target, bool success)
    {
        var f = _functions[8];
        if (f is null)
        {
            return;
        }
        try
        {
            f.Call(luaInstanceId, target is null ? -1 : target.luaInstanceId, success);
        }
        catch (LuaScriptError ex)
        {
            Report(8, ex);
        }
    }

    public void OnDragIn(GraphicEntityBase target) => Tell(9, luaInstanceId, target.luaInstanceId, 2);

    public void OnDragOut(GraphicEntityBase target) => Tell(10, luaInstanceId, target.luaInstanceId, 2);

    /// <summary>The distance in x and y from the entity's box collider centre to <paramref name="pos"/>; 99999 without a box collider.</summary>
    public float GetDistance(Vector3 pos)
    {
        var box = GetComponent<BoxCollider2D>();
        if (box is null)
        {
            return NoColliderDistance;
        }
        var p = Transform.Position;
        float dx = p.X + box.offset.X - pos.X;
        float dy = p.Y + box.offset.Y - pos.Y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    private static bool Ask(int index, int id)
    {
        var f = _functions[index];
        if (f is null)
        {
            return false;
        }
        try
        {
            return f.CallBool(id);
        }
        catch (LuaScriptError ex)
        {
            Report(index, ex);
            return false;
        }
    }

    private static void Tell(int index, int a, int b, int count)
    {
        var f = _functions[index];
        if (f is null)
        {
            return;
        }
        try
        {
            if (count == 1)
            {
                f.Call(a);
            }
            else
            {
                f.Call(a, b);
            }
        }
        catch (LuaScriptError ex)
        {
            Report(index, ex);
        }
    }

    // a failing script function answers "no" for this event; the scripts' error is in the log with its trace
    private static void Report(int index, LuaScriptError ex) =>
        LogHelper.E(TableName + "." + FunctionNames[index] + " failed: " + ex.Message + "\n " + ex.LuaStackTrace);
}
