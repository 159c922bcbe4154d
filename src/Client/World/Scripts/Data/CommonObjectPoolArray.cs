/*
 * Get and Recycle both choose their pool from the weight through PoolOf, so a record must come
 * back with a weight of the class it was taken from.
 */
namespace World.Scripts.Data;

/// <summary>One <see cref="CommonObjectPool"/> per size class, for records whose size follows from a count.</summary>
public class CommonObjectPoolArray
{
    private readonly int[] stages;
    private readonly CommonObjectPool[] pools;

    public CommonObjectPoolArray(int[] stages, int capacity, Func<int, object> createMethod)
    {
        ArgumentNullException.ThrowIfNull(stages);
        ArgumentNullException.ThrowIfNull(createMethod);
        if (stages.Length == 0)
        {
            throw new ArgumentException("at least one size class is needed", nameof(stages));
        }
        // A private copy keeps the size classes matched to the pools if the caller later changes
        // its array.
        this.stages = (int[])stages.Clone();
        pools = new CommonObjectPool[stages.Length];
        for (int i = 0; i < stages.Length; i++)
        {
            int stage = stages[i];
            // The factory captures this iteration's own stage, not the shared loop variable.
            pools[i] = new CommonObjectPool(capacity, () => createMethod(stage));
        }
    }

    public object? Get(int weight) => PoolOf(weight).Get();

    public void Recycle(int weight, object o) => PoolOf(weight).Recycle(o);

    public void Clear()
    {
        for (int i = 0; i < pools.Length; i++)
        {
            pools[i].Clear();
        }
    }

    private CommonObjectPool PoolOf(int weight)
    {
        // The first fit wins, so stages must ascend: with 4, 8, 16 a weight of 5 gets class 8, and
        // 20 falls through to the last, 16.
        for (int i = 0; i < stages.Length; i++)
        {
            if (stages[i] >= weight)
            {
                return pools[i];
            }
        }
        return pools[^1];
    }
}
