using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LuaHost;

/// <summary>
/// The memory cap of one Lua environment: an allocator set in front of Lua's own that counts every block and refuses
/// to grow the heap past the cap, so the allocation fails inside Lua as its "not enough memory" error.
/// A refusal is only safe while no C# frame sits between the allocation and the protected call that catches it (the
/// error unwinds the native stack). So allocations are refused only inside the protected calls the host makes
/// (<see cref="SuspendManaged"/>) and never while C# code runs, be it the engine's or C# that a script called
/// (<see cref="EnterManaged"/>); such code checks large results against <see cref="CanGrow"/> itself, and the cap
/// holds again at the next allocation the script makes.
/// </summary>
internal sealed unsafe class LuaMemory : IDisposable
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Block
    {
        public long Used;
        public long Limit;
        public int Managed;
        public int Refused;
        public int Walking;
        public int Freeing;
        public IntPtr Inner;
        public IntPtr InnerData;
    }

    /// <summary>The size of Lua 5.4's call record on 64-bit platforms (see <see cref="BeginWalk"/>).</summary>
    private const int CallInfoSize = 64;

    private Block* _block;

    private LuaMemory(Block* block)
    {
        _block = block;
    }

    /// <summary>Puts the counting allocator in front of the state's own; the blocks allocated so far count from the start.</summary>
    internal static LuaMemory Install(IntPtr state, long limit)
    {
        var block = (Block*)NativeMemory.AllocZeroed((nuint)sizeof(Block));
        IntPtr innerData;
        block->Inner = LuaNative.GetAllocF(state, &innerData);
        block->InnerData = innerData;
        // LUA_GCCOUNT and LUA_GCCOUNTB: kilobytes and the remainder in bytes
        block->Used = LuaNative.Gc(state, 3, 0) * 1024L + LuaNative.Gc(state, 4, 0);
        block->Limit = limit;
        // C# owns the thread until it makes a protected call into Lua
        block->Managed = 1;
        delegate* unmanaged<IntPtr, IntPtr, nuint, nuint, IntPtr> allocate = &Allocate;
        LuaNative.SetAllocF(state, (IntPtr)allocate, (IntPtr)block);
        return new LuaMemory(block);
    }

    /// <summary>Bytes the environment holds now.</summary>
    internal long Used => _block->Used;

    internal long Limit => _block->Limit;

    /// <summary>How many allocations were refused since the environment was made.</summary>
    internal int Refused => _block->Refused;

    /// <summary>Whether the heap may grow by that many bytes without passing the cap.</summary>
    internal bool CanGrow(long bytes) => _block->Used + bytes <= _block->Limit;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void EnterManaged() => _block->Managed++;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void LeaveManaged() => _block->Managed--;

    /// <summary>Around a protected call made from C# code that Lua called: inside it, refusals are safe again.</summary>
    internal int SuspendManaged()
    {
        int depth = _block->Managed;
        _block->Managed = 0;
        return depth;
    }

    internal void ResumeManaged(int depth) => _block->Managed = depth;

    /// <summary>
    /// Before another thread walks the state's chain of call records (setting the hook does): holds back the frees of
    /// call-record-sized blocks until <see cref="EndWalk"/>, so no record on the chain is freed under the walk.
    /// </summary>
    internal void BeginWalk()
    {
        Interlocked.Exchange(ref _block->Walking, 1);
        var spin = new SpinWait();
        while (Volatile.Read(ref _block->Freeing) != 0)
        {
            spin.SpinOnce(-1);
        }
    }

    internal void EndWalk() => Volatile.Write(ref _block->Walking, 0);

    /// <summary>Frees the counter; called after the state is closed (closing frees through this allocator).</summary>
    public void Dispose()
    {
        if (_block != null)
        {
            NativeMemory.Free(_block);
            _block = null;
        }
    }

    [UnmanagedCallersOnly]
    private static IntPtr Allocate(IntPtr data, IntPtr pointer, nuint oldSize, nuint newSize)
    {
        var block = (Block*)data;
        // for a new block Lua passes the kind of object in oldSize, not a size
        long old = pointer == IntPtr.Zero ? 0 : (long)oldSize;
        if (newSize == 0)
        {
            var inner = (delegate* unmanaged<IntPtr, IntPtr, nuint, nuint, IntPtr>)block->Inner;
            if (old == CallInfoSize)
            {
                // a call record may be on the chain the watchdog walks: wait for the walk to end (Dekker's handshake)
                Interlocked.Increment(ref block->Freeing);
                while (Volatile.Read(ref block->Walking) != 0)
                {
                    Interlocked.Decrement(ref block->Freeing);
                    Thread.SpinWait(16);
                    Interlocked.Increment(ref block->Freeing);
                }
                inner(block->InnerData, pointer, oldSize, 0);
                Interlocked.Decrement(ref block->Freeing);
            }
            else
            {
                inner(block->InnerData, pointer, oldSize, 0);
            }
            block->Used -= old;
            return IntPtr.Zero;
        }
        long growth = (long)newSize - old;
        if (growth > 0 && block->Managed == 0 && block->Used + growth > block->Limit)
        {
            block->Refused++;
            return IntPtr.Zero;
        }
        var allocate = (delegate* unmanaged<IntPtr, IntPtr, nuint, nuint, IntPtr>)block->Inner;
        IntPtr result = allocate(block->InnerData, pointer, oldSize, newSize);
        if (result != IntPtr.Zero)
        {
            block->Used += growth;
        }
        return result;
    }
}
