/*
 * Keeps one Pool per template path in sharePoolDict, while nameDict remembers the path of each
 * object created here, so Recycle can find the pool from the object alone. Get pops a parked
 * object or creates one, and Recycle parks it again or destroys it. Recycle also sets the dirty
 * flag, which tells Update that parked objects are still waiting to be deactivated. The empty path
 * has a pool of its own, filled with plain objects instead of template instances.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Scene;
using Engine.Templates;
using Plinthar.Hub.Resource;

namespace World.Scripts.Data;

/// <summary>
/// Scene objects pooled by template path. A recycled object is parked far away under the pool root at once and
/// deactivated in one batch at the next <see cref="Update"/>, so an object recycled and taken again in one frame is
/// never switched off and on.
/// </summary>
public static class CommonScenePool
{
    public const int FREE_CAPACITY = 10;
    public const int TOTAL_CAPACITY = 15;
    public const string DEFAULT_NAME = "SceneObject";

    public static readonly Vector3 FARAWAY = new(100000f, 100000f, 100000f);

    public static bool ResetPosFlag = true;

    private static readonly Dictionary<string, Pool> sharePoolDict = new(StringComparer.Ordinal);
    private static readonly CommonObjectPool sharePoolStack = new(20, static () => new Pool());
    private static readonly Dictionary<SceneObject, string> nameDict = new();
    private static readonly List<string> removeList = new(50);
    private static SceneObject? root;
    private static bool dirty;

    /// <summary>The pooled objects of one template path.</summary>
    public sealed class Pool
    {
        public SceneTemplate? prefab;
        public int freeCapacity;
        public int totalCapacity;
        /// <summary>
        /// Number of parked objects still active. They sit on top of freeStack, because Recycle
        /// pushes active objects there and Get pops from the same end; a positive count therefore
        /// means the next object popped is active.
        /// </summary>
        public int aliveCount;
        /// <summary>
        /// Objects created for this path and not yet forgotten, whether handed out or parked.
        /// </summary>
        public readonly HashSet<SceneObject> allSet = new();
        public readonly Stack<SceneObject> freeStack = new();
    }

    private static SceneObject Root
    {
        get
        {
            // The root is rebuilt when it is dead or belongs to a runtime other than the current
            // one.
            if (!SceneObject.IsLive(root) || !ReferenceEquals(root!.Runtime, EngineRuntime.Current))
            {
                root = new SceneObject(nameof(CommonScenePool));
                EngineRuntime.Current.Scene.MarkPersistent(root);
            }
            return root;
        }
    }

    public static void EnsureCapacity(string path, int freeCapacity, int totalCapacity)
    {
        // A path without a pool gets one here, template load included. Lowered limits destroy
        // nothing at once; they count from the next Recycle.
        var pool = LookUp(path);
        pool.freeCapacity = freeCapacity;
        pool.totalCapacity = totalCapacity;
    }

    public static void EnsureCapacity(int freeCapacity, int totalCapacity) => EnsureCapacity(string.Empty, freeCapacity, totalCapacity);

    public static SceneObject Get() => Get(string.Empty, false);

    public static SceneObject Get(string path, bool weakened)
    {
        path ??= string.Empty;
        var pool = LookUp(path);
        while (pool.freeStack.Count > 0)
        {
            var pooled = pool.freeStack.Pop();
            bool wasActive = pool.aliveCount > 0;
            if (wasActive)
            {
                pool.aliveCount--;
            }
            if (!SceneObject.IsLive(pooled))
            {
                // destroyed by someone else while parked: forget it rather than hand out a dead object
                Forget(pool, pooled);
                continue;
            }
            if (!wasActive)
            {
                // Update has already switched this one off; objects popped before that are still
                // active and skip the call.
                pooled.SetActive(true);
            }
            // A reused object is still parented to the root and, with ResetPosFlag set, still at
            // FARAWAY, so the caller has to place it.
            return pooled;
        }
        SceneObject created;
        if (pool.prefab is not null)
        {
            created = TemplateInstantiator.Instantiate(pool.prefab);
            if (weakened)
            {
                Weaken(created);
            }
        }
        else
        {
            created = new SceneObject(DEFAULT_NAME);
        }
        pool.allSet.Add(created);
        nameDict[created] = path;
        return created;
    }

    /// <summary>Gives an object back: false when it was pooled, true when it was destroyed.</summary>
    public static bool Recycle(SceneObject? go)
    {
        if (go is null)
        {
            return true;
        }
        // Objects not created here, and those whose pool was deleted while they were in use, have
        // no record and are destroyed.
        if (!nameDict.TryGetValue(go, out var path) || !sharePoolDict.TryGetValue(path, out var pool))
        {
            nameDict.Remove(go);
            SceneObject.DestroyImmediate(go);
            return true;
        }
        if (!go.IsAlive)
        {
            Forget(pool, go);
            return true;
        }
        // Either limit lets the object in, and allSet already counts it. With the defaults 10 and
        // 15, 12 free of 14 in total still parks it, while 10 free of 15 destroys it. An inactive
        // object is not parked, since aliveCount relies on newly pushed objects being active.
        if ((pool.freeStack.Count < pool.freeCapacity || pool.allSet.Count < pool.totalCapacity) && go.ActiveInHierarchy)
        {
            go.Transform.SetParent(Root.Transform, worldPositionStays: true);
            if (ResetPosFlag)
            {
                go.Transform.LocalPosition = FARAWAY;
            }
            pool.freeStack.Push(go);
            pool.aliveCount++;
            dirty = true;
            return false;
        }
        Forget(pool, go);
        SceneObject.DestroyImmediate(go);
        return true;
    }

    public static void Clear(string path) => DeletePool(path ?? string.Empty);

    public static void Clear() => DeletePool(string.Empty);

    public static void ClearAll()
    {
        // Paths are copied first because DeletePool removes entries from the dictionary being
        // walked.
        foreach (var path in sharePoolDict.Keys)
        {
            removeList.Add(path);
        }
        for (int i = 0; i < removeList.Count; i++)
        {
            DeletePool(removeList[i]);
        }
        removeList.Clear();
    }

    /// <summary>Deactivates what recycling left active; its owner calls it once per frame.</summary>
    public static void Update()
    {
        if (!dirty)
        {
            return;
        }
        foreach (var pool in sharePoolDict.Values)
        {
            if (pool.aliveCount <= 0)
            {
                continue;
            }
            // A stack enumerates from its top, so the first aliveCount objects are the active
            // ones: with 5 parked and a count of 2, only the newest two are switched off. A dead
            // object still uses up its share of the count.
            foreach (var o in pool.freeStack)
            {
                if (pool.aliveCount <= 0)
                {
                    break;
                }
                if (o.IsAlive)
                {
                    o.SetActive(false);
                }
                pool.aliveCount--;
            }
        }
        dirty = false;
    }

    /// <summary>The pool record of a path, or null when none exists.</summary>
    public static Pool? Find(string path) => sharePoolDict.TryGetValue(path, out var pool) ? pool : null;

    private static Pool LookUp(string path)
    {
        if (sharePoolDict.TryGetValue(path, out var pool))
        {
            return pool;
        }
        // Records are reused, so the plain fields are set anew here; both collections arrive empty
        // because DeletePool drains them before recycling.
        pool = (Pool)sharePoolStack.Get()!;
        pool.aliveCount = 0;
        pool.freeCapacity = FREE_CAPACITY;
        pool.totalCapacity = TOTAL_CAPACITY;
        pool.prefab = path.Length > 0 ? ResourceMgr.LoadResource<SceneTemplate>(path, null) : null;
        sharePoolDict.Add(path, pool);
        return pool;
    }

    private static void DeletePool(string path)
    {
        if (!sharePoolDict.TryGetValue(path, out var pool))
        {
            return;
        }
        while (pool.freeStack.Count > 0)
        {
            SceneObject.DestroyImmediate(pool.freeStack.Pop());
        }
        // Objects still handed out stay alive but lose their path here, so a later Recycle
        // destroys them instead of pooling them.
        foreach (var o in pool.allSet)
        {
            nameDict.Remove(o);
        }
        pool.allSet.Clear();
        pool.aliveCount = 0;
        // Pairs with the load in LookUp, which the empty path skips as well.
        if (path.Length > 0)
        {
            ResourceMgr.Unload(path, 1);
        }
        sharePoolDict.Remove(path);
        pool.prefab = null;
        sharePoolStack.Recycle(pool);
    }

    private static void Forget(Pool pool, SceneObject o)
    {
        pool.allSet.Remove(o);
        nameDict.Remove(o);
    }

    private static void Weaken(SceneObject created)
    {
        var animator = created.GetComponent<Animator>();
        if (animator is not null)
        {
            animator.Enabled = false;
        }
        var effects = created.Transform.Find("Effects");
        // Only an "Effects" object directly under the new instance is switched off; one whose
        // parent is another object is left alone.
        if (effects is not null && ReferenceEquals(effects.Parent, created.Transform))
        {
            effects.SceneObject.SetActive(false);
        }
    }
}
