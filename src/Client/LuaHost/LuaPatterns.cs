/*
 * Works on raw byte pointers into Lua's own strings, so subject and pattern must stay on the Lua
 * stack while a match runs. Native entry points go through Run, which finds the environment,
 * brackets the work with EnterManaged and LeaveManaged and turns exceptions into pushed failures.
 * The bodies check arguments, Prepare a MatchState once per call, then Reset it and call DoMatch
 * at successive start positions. DoMatch walks the pattern and recurses through the expand and
 * capture helpers; a null pointer means no match, and captures stay in the state for PushCaptures
 * or gsub's replacement code. gsub gathers its output in a pooled ResultBuffer.
 */
using System.Buffers;
using System.Runtime.InteropServices;
using KeraLua;
using LuaHost.Binding;
using LuaState = KeraLua.Lua;
using LuaNativeFunction = KeraLua.LuaFunction;

namespace LuaHost;

/// <summary>
/// string.find, match, gmatch and gsub for scripts, with the semantics of Lua's own pattern matcher, which runs in C
/// where no instruction hook can stop it: a backtracking pattern can take years. This matcher checks the time budget
/// as it goes and reports errors (a malformed pattern, the budget, the memory cap) as failure values.
/// </summary>
internal static unsafe class LuaPatterns
{
    /// <summary>
    /// Sizes the Captures array and bounds StartCapture, and AddValue reserves Lua stack for this
    /// many values.
    /// </summary>
    private const int MaxCaptures = 32;
    /// <summary>
    /// Limits nested DoMatch calls. The recursion uses the thread's own stack, and a .NET stack
    /// overflow ends the process instead of raising something Run could catch.
    /// </summary>
    private const int MaxDepth = 200;
    /// <summary>
    /// The two markers are negative because they share Capture.Length with real lengths, which are
    /// zero or more.
    /// </summary>
    private const int CapUnfinished = -1;
    private const int CapPosition = -2;
    /// <summary>
    /// The budget is asked about once in 4096 DoMatch calls, which keeps the cost of the check out
    /// of the inner loop.
    /// </summary>
    private const int StepsPerCheck = 1 << 12;
    private const byte Escape = (byte)'%';

    /// <summary>
    /// Static fields keep these delegates reachable. Native code holds just a function pointer,
    /// which the garbage collector cannot see, so a collected delegate would leave Lua calling
    /// freed memory.
    /// </summary>
    internal static readonly LuaNativeFunction FindFunction = Find;
    internal static readonly LuaNativeFunction MatchFunction = Match;
    internal static readonly LuaNativeFunction GmatchStartFunction = GmatchStart;
    internal static readonly LuaNativeFunction GmatchStepFunction = GmatchStep;
    internal static readonly LuaNativeFunction GsubFunction = Gsub;

    /// <summary>
    /// Carries a finished, script-facing message up to Run, through any depth of matcher recursion.
    /// Run reports it unchanged, while other exceptions get a "bad call" prefix.
    /// </summary>
    private sealed class PatternError(string message) : Exception(message);

    private struct Capture
    {
        /// <summary>
        /// Points into the subject, not to a copy, so it is valid for as long as the subject string
        /// is.
        /// </summary>
        public byte* Init;
        /// <summary>
        /// A byte count, or CapUnfinished while the closing parenthesis has not been reached, or
        /// CapPosition for "()", which captures a place instead of text.
        /// </summary>
        public long Length;
    }

    /// <summary>One match attempt's state, as Lua's own matcher keeps it.</summary>
    private sealed class MatchState
    {
        public byte* SourceInit;
        public byte* SourceEnd;
        public byte* PatternEnd;
        /// <summary>
        /// Counts down from MaxDepth: DoMatch takes one on entry and gives it back at its single
        /// exit.
        /// </summary>
        public int Depth;
        /// <summary>
        /// Number of captures opened so far, closed or not; entries of Captures at or above it are
        /// stale.
        /// </summary>
        public int Level;
        public int Steps;
        public ScriptBudget? Budget;
        public readonly Capture[] Captures = new Capture[MaxCaptures];

        /// <summary>
        /// Called once per library call, before the first Reset. Steps is cleared here and not in
        /// Reset, so the work of many short attempts at different start positions adds up towards
        /// the next budget check.
        /// </summary>
        public void Prepare(byte* source, long sourceLength, byte* pattern, long patternLength, ScriptBudget? budget)
        {
            SourceInit = source;
            SourceEnd = source + sourceLength;
            PatternEnd = pattern + patternLength;
            Budget = budget;
            Steps = 0;
        }

        /// <summary>
        /// Needed before each DoMatch from the top. A successful attempt leaves its captures in
        /// Level, and one that threw leaves Depth lowered, which matters because the shared state
        /// outlives the call.
        /// </summary>
        public void Reset()
        {
            Level = 0;
            Depth = MaxDepth;
        }

        public void Step()
        {
            if (++Steps >= StepsPerCheck)
            {
                Steps = 0;
                if (Budget is not null && Budget.Over())
                {
                    throw new PatternError(Budget.Message);
                }
            }
        }
    }

    /// <summary>
    /// One reusable state per thread. It has no initialiser because an initialiser on a
    /// thread-static field runs for one thread alone; Shared creates it on first use instead.
    /// </summary>
    [ThreadStatic]
    private static MatchState? _shared;

    // ---- entry points ----

    private static int Find(IntPtr pointer) => Run(pointer, "find", static (env, state) => FindAux(env, state, find: true));

    private static int Match(IntPtr pointer) => Run(pointer, "match", static (env, state) => FindAux(env, state, find: false));

    /// <summary>
    /// No exception may leave this method, since its caller is native Lua code that cannot unwind
    /// managed exceptions. The order of the catch blocks matters: PatternError must come before
    /// Exception to keep its message as it is.
    /// </summary>
    private static int Run(IntPtr pointer, string name, Func<LuaEnv, LuaState, int> body)
    {
        var state = LuaState.FromIntPtr(pointer);
        LuaEnv? env = null;
        try
        {
            // The first upvalue of the C closure holds a GCHandle to the environment, so the
            // functions must be registered with it. If this lookup throws, env is still null and
            // the finally block skips LeaveManaged.
            env = (LuaEnv)GCHandle.FromIntPtr(state.ToUserData(LuaState.UpValueIndex(1))).Target!;
            env.Memory.EnterManaged();
            return body(env, state);
        }
        catch (PatternError ex)
        {
            return ScriptFailure.Push(state, 0, ex.Message);
        }
        catch (Exception ex)
        {
            return ScriptFailure.Push(state, 0, "bad call to '" + name + "': " + ScriptFailure.Describe(ex));
        }
        finally
        {
            env?.Memory.LeaveManaged();
        }
    }

    /// <summary>
    /// Returns a pointer into Lua's memory, valid while the value stays on the stack. A number is
    /// accepted and ToLString turns that stack slot into a string in place, so the pointer has an
    /// owner in that case too.
    /// </summary>
    private static byte* CheckString(LuaState state, int index, string function, out long length)
    {
        var type = state.Type(index);
        if (type != LuaType.String && type != LuaType.Number)
        {
            throw new PatternError("bad argument #" + index + " to '" + function + "' (string expected, got " + TypeName(state, index) + ")");
        }
        nuint size;
        byte* text = LuaNative.ToLString(state.Handle, index, &size);
        length = (long)size;
        return text;
    }

    private static string TypeName(LuaState state, int index) => state.Type(index) == LuaType.None ? "no value" : state.TypeName(state.Type(index));

    private static long OptInteger(LuaState state, int index, string function, long fallback)
    {
        var type = state.Type(index);
        if (type is LuaType.None or LuaType.Nil)
        {
            return fallback;
        }
        if (type != LuaType.Number && type != LuaType.String)
        {
            throw new PatternError("bad argument #" + index + " to '" + function + "' (number expected, got " + TypeName(state, index) + ")");
        }
        // A string that reads as an integer is accepted, as Lua does. A value such as 3.5 gives
        // null here and so the error.
        return state.ToIntegerX(index)
            ?? throw new PatternError("bad argument #" + index + " to '" + function + "' (number has no integer representation)");
    }

    /// <summary>
    /// Turns a Lua position into a 1-based start. With length 5, -2 gives 4, while 0 and -9 both
    /// give 1. A position past the end is returned as it is, and callers compare it with the
    /// length.
    /// </summary>
    private static long StartPosition(long position, long length)
    {
        if (position > 0)
        {
            return position;
        }
        if (position == 0 || position < -length)
        {
            return 1;
        }
        return length + position + 1;
    }

    private static MatchState Shared() => _shared ??= new MatchState();

    private static int FindAux(LuaEnv env, LuaState state, bool find)
    {
        string name = find ? "find" : "match";
        byte* s = CheckString(state, 1, name, out long ls);
        byte* p = CheckString(state, 2, name, out long lp);
        // From here init is a 0-based offset. It may equal ls, because an empty match just after
        // the last byte is legal; beyond that there is nothing to try.
        long init = StartPosition(OptInteger(state, 3, name, 1), ls) - 1;
        // Pads missing arguments with nil or drops extra ones, so that index 4 below reads as
        // false when the script gave no plain flag.
        state.SetTop(find ? 4 : 3);
        if (init > ls)
        {
            state.PushNil();
            return 1;
        }
        if (find && (state.ToBoolean(4) || NoSpecials(p, lp)))
        {
            long at = PlainFind(env.Budget, s + init, ls - init, p, lp);
            if (at >= 0)
            {
                state.PushInteger(init + at + 1);
                // The end is inclusive and 1-based: finding "l" in "hello" gives at = 2 and pushes
                // 3, 3. An empty pattern gives an end one less than its start.
                state.PushInteger(init + at + lp);
                return 2;
            }
            state.PushNil();
            return 1;
        }
        var ms = Shared();
        byte* s1 = s + init;
        // The anchor is handled here and cut off the pattern, because DoMatch treats '^' as an
        // ordinary character.
        bool anchor = lp > 0 && *p == '^';
        if (anchor)
        {
            p++;
            lp--;
        }
        ms.Prepare(s, ls, p, lp, env.Budget);
        do
        {
            ms.Reset();
            byte* end = DoMatch(ms, s1, p);
            if (end != null)
            {
                if (find)
                {
                    // The start needs + 1 to become 1-based; end already points one past the
                    // match, so its 0-based offset equals the 1-based inclusive end.
                    state.PushInteger(s1 - s + 1);
                    state.PushInteger(end - s);
                    return PushCaptures(state, ms, null, null, wholeIfNone: false) + 2;
                }
                return PushCaptures(state, ms, s1, end, wholeIfNone: true);
            }
        }
        while (s1++ < ms.SourceEnd && !anchor);
        state.PushNil();
        return 1;
    }

    /// <summary>gmatch's set-up: the subject and pattern as strings and the start offset.</summary>
    private static int GmatchStart(IntPtr pointer) => Run(pointer, "gmatch", static (env, state) =>
    {
        // Called for its checks and for converting a number argument to a string in place, since
        // slots 1 and 2 are themselves returned.
        CheckString(state, 1, "gmatch", out long ls);
        CheckString(state, 2, "gmatch", out _);
        long init = StartPosition(OptInteger(state, 3, "gmatch", 1), ls) - 1;
        if (init > ls)
        {
            // One past the end makes the loop in GmatchStep stop before its first attempt, and
            // keeps the offset within one byte of the subject whatever the script passed.
            init = ls + 1;
        }
        state.SetTop(2);
        state.PushInteger(init);
        return 3;
    });

    /// <summary>One step of gmatch: (subject, pattern, offset, end of the last match or -1) to (offset, last, captures...).</summary>
    private static int GmatchStep(IntPtr pointer) => Run(pointer, "gmatch", static (env, state) =>
    {
        byte* s = CheckString(state, 1, "gmatch", out long ls);
        byte* p = CheckString(state, 2, "gmatch", out long lp);
        long offset = state.ToInteger(3);
        long last = state.ToInteger(4);
        var ms = Shared();
        ms.Prepare(s, ls, p, lp, env.Budget);
        byte* lastMatch = last < 0 ? null : s + last;
        state.SetTop(4);
        // No anchor is cut off here, so a leading '^' in a gmatch pattern matches a literal '^'.
        for (byte* src = s + offset; src <= ms.SourceEnd; src++)
        {
            ms.Reset();
            byte* end = DoMatch(ms, src, p);
            // Rejects an empty match ending where the last match ended. For "ab" with "%a*", the
            // first step ends at 2; the second finds an empty match at 2, skips it, and the
            // iteration ends.
            if (end != null && end != lastMatch)
            {
                // The same offset is pushed twice: once as the next place to search from, once as
                // the end of the last match.
                state.PushInteger(end - s);
                state.PushInteger(end - s);
                return PushCaptures(state, ms, src, end, wholeIfNone: true) + 2;
            }
        }
        state.SetTop(0);
        return 0;
    });

    private static int Gsub(IntPtr pointer) => Run(pointer, "gsub", static (env, state) => GsubAux(env, state));

    private static int GsubAux(LuaEnv env, LuaState state)
    {
        byte* src = CheckString(state, 1, "gsub", out long srcl);
        byte* p = CheckString(state, 2, "gsub", out long lp);
        var tr = state.Type(3);
        if (tr is not (LuaType.Number or LuaType.String or LuaType.Function or LuaType.Table))
        {
            throw new PatternError("bad argument #3 to 'gsub' (string/function/table expected, got " + TypeName(state, 3) + ")");
        }
        // The default never cuts a result short: there can be at most one match per start
        // position, counting the one after the last byte, which makes srcl + 1.
        long maxS = OptInteger(state, 4, "gsub", srcl + 1);
        state.SetTop(4);
        bool anchor = lp > 0 && *p == '^';
        if (anchor)
        {
            p++;
            lp--;
        }
        // a replacement that calls the script may run this matcher again: this call keeps a state of its own
        var ms = new MatchState();
        ms.Prepare(src, srcl, p, lp, env.Budget);
        var buffer = new ResultBuffer(env.Memory);
        try
        {
            // Stops an empty match from being replaced twice in one place. For "ab", pattern ""
            // and replacement "-", each position is replaced once and then its byte is copied,
            // giving "-a-b-" with n = 3.
            byte* lastMatch = null;
            long n = 0;
            bool changed = false;
            while (n < maxS)
            {
                ms.Reset();
                byte* e = DoMatch(ms, src, p);
                if (e != null && e != lastMatch)
                {
                    n++;
                    // The buffer goes by ref because it is a mutable struct; a copy would miss a
                    // new array or length. AddValue stands left of a non-short-circuit |, so it
                    // runs even when changed is already true.
                    changed = AddValue(env, state, ms, ref buffer, src, e, tr) | changed;
                    src = lastMatch = e;
                }
                else if (src < ms.SourceEnd)
                {
                    buffer.Add(*src++);
                }
                else
                {
                    break;
                }
                if (anchor)
                {
                    break;
                }
            }
            if (!changed)
            {
                // When every replacement kept the matched text, the subject itself is returned and
                // the buffer is dropped. The count n still includes those matches.
                state.PushCopy(1);
            }
            else
            {
                buffer.Add(src, ms.SourceEnd - src);
                buffer.Push(state);
            }
            state.PushInteger(n);
            return 2;
        }
        finally
        {
            buffer.Dispose();
        }
    }

    /// <summary>
    /// Appends the replacement for the match s..e and leaves the Lua stack at the height it found.
    /// The result is false if the script gave nil or false and the matched text was kept.
    /// </summary>
    private static bool AddValue(LuaEnv env, LuaState state, MatchState ms, ref ResultBuffer buffer, byte* s, byte* e, LuaType tr)
    {
        int top = state.GetTop();
        if (tr is LuaType.Number or LuaType.String)
        {
            AddString(state, ms, ref buffer, s, e);
            return true;
        }
        // the script's function or the table's index runs protected, from Lua's side of the stack
        state.CheckStack(MaxCaptures + 4);
        // The stack is built as helper, replacement value, then arguments. The call therefore
        // passes count + 1 arguments: a function gets the captures, a table just the first capture
        // as its key.
        state.RawGetInteger(LuaRegistry.Index, env.GsubCallRef);
        state.PushCopy(3);
        int count = tr == LuaType.Function
            ? PushCaptures(state, ms, s, e, wholeIfNone: true)
            : PushOneCapture(state, ms, 0, s, e);
        if (tr == LuaType.Table)
        {
            count = 1;
        }
        string? error = env.ProtectedCall(count + 1, 1);
        if (error is not null)
        {
            state.SetTop(top);
            throw new PatternError(error);
        }
        if (!state.ToBoolean(-1))
        {
            state.SetTop(top);
            buffer.Add(s, e - s);
            return false;
        }
        var type = state.Type(-1);
        if (type != LuaType.String && type != LuaType.Number)
        {
            string name = TypeName(state, -1);
            state.SetTop(top);
            throw new PatternError("invalid replacement value (a " + name + ")");
        }
        nuint length;
        byte* text = LuaNative.ToLString(state.Handle, -1, &length);
        // The bytes must be copied before SetTop pops the result, because once off the stack the
        // string may be collected.
        buffer.Add(text, (long)length);
        state.SetTop(top);
        return true;
    }

    /// <summary>
    /// Expands a string replacement: runs of plain text are copied whole, and "%%", "%0" and "%1"
    /// to "%9" are replaced. With the match "k=v" from "(%w)=(%w)", "%2=%1" gives "v=k".
    /// </summary>
    private static void AddString(LuaState state, MatchState ms, ref ResultBuffer buffer, byte* s, byte* e)
    {
        nuint size;
        byte* news = LuaNative.ToLString(state.Handle, 3, &size);
        long l = (long)size;
        byte* end = news + l;
        // Room for a position in decimal; a 64-bit integer needs at most 20 characters with its
        // sign.
        Span<byte> digits = stackalloc byte[24];
        while (news < end)
        {
            byte* p = news;
            while (p < end && *p != Escape)
            {
                p++;
            }
            buffer.Add(news, p - news);
            if (p >= end)
            {
                return;
            }
            p++;
            // A '%' at the very end reads the zero byte that Lua keeps after each string, and so
            // reaches the error below.
            byte c = *p;
            if (c == Escape)
            {
                buffer.Add(c);
            }
            else if (c == '0')
            {
                buffer.Add(s, e - s);
            }
            else if (c >= '1' && c <= '9')
            {
                long length = OneCapture(ms, c - '1', s, e, out byte* capture);
                if (length == CapPosition)
                {
                    long position = capture - ms.SourceInit + 1;
                    System.Buffers.Text.Utf8Formatter.TryFormat(position, digits, out int written);
                    fixed (byte* d = digits)
                    {
                        buffer.Add(d, written);
                    }
                }
                else
                {
                    buffer.Add(capture, length);
                }
            }
            else
            {
                throw new PatternError("invalid use of '%' in replacement string");
            }
            news = p + 1;
        }
    }

    // ---- captures ----

    private static long OneCapture(MatchState ms, int i, byte* s, byte* e, out byte* capture)
    {
        if (i >= ms.Level)
        {
            if (i != 0)
            {
                throw new PatternError("invalid capture index %" + (i + 1));
            }
            capture = s;
            return e - s;
        }
        long length = ms.Captures[i].Length;
        capture = ms.Captures[i].Init;
        // Reached by a pattern such as "(a", which can match to its end with the parenthesis still
        // open.
        if (length == CapUnfinished)
        {
            throw new PatternError("unfinished capture");
        }
        return length;
    }

    private static int PushOneCapture(LuaState state, MatchState ms, int i, byte* s, byte* e)
    {
        long length = OneCapture(ms, i, s, e, out byte* capture);
        if (length == CapPosition)
        {
            state.PushInteger(capture - ms.SourceInit + 1);
        }
        else
        {
            LuaNative.PushLString(state.Handle, capture, (nuint)length);
        }
        return 1;
    }

    private static int PushCaptures(LuaState state, MatchState ms, byte* s, byte* e, bool wholeIfNone)
    {
        // With no captures the whole match counts as one, if the caller asks for it. find does
        // not, as it has already pushed the match's two positions.
        int levels = ms.Level == 0 && wholeIfNone && s != null ? 1 : ms.Level;
        state.CheckStack(levels + 2);
        for (int i = 0; i < levels; i++)
        {
            PushOneCapture(state, ms, i, s, e);
        }
        return levels;
    }

    // ---- the matcher ----

    private static bool NoSpecials(byte* p, long length)
    {
        for (long i = 0; i < length; i++)
        {
            switch (p[i])
            {
                case (byte)'^': case (byte)'$': case (byte)'*': case (byte)'+': case (byte)'?':
                case (byte)'.': case (byte)'(': case (byte)'[': case (byte)'%': case (byte)'-':
                    return false;
            }
        }
        return true;
    }

    private static long PlainFind(ScriptBudget budget, byte* s, long ls, byte* p, long lp)
    {
        // An empty needle matches at once, and must be handled before needle[0] is read below.
        if (lp == 0)
        {
            return 0;
        }
        if (lp > ls)
        {
            return -1;
        }
        var subject = new ReadOnlySpan<byte>(s, checked((int)ls));
        var needle = new ReadOnlySpan<byte>(p, checked((int)lp));
        int offset = 0;
        int tries = 0;
        while (offset <= subject.Length - needle.Length)
        {
            // Looks for the first byte only where the whole needle still fits. With 5 bytes and a
            // needle of 2, starts 0 to 3 are open, so the slice ends at 4.
            int at = subject[offset..(subject.Length - needle.Length + 1)].IndexOf(needle[0]);
            if (at < 0)
            {
                return -1;
            }
            offset += at;
            if (subject.Slice(offset, needle.Length).SequenceEqual(needle))
            {
                return offset;
            }
            offset++;
            // A subject full of false starts could keep this loop busy for long, so the budget is
            // asked after every 64 failed comparisons.
            if (++tries % 64 == 0 && budget.Over())
            {
                throw new PatternError(budget.Message);
            }
        }
        return -1;
    }

    /// <summary>
    /// Turns the digit of a back-reference into an index. "%0" becomes -1 and is refused, as is a
    /// capture that is still open, such as the one in "(%1)".
    /// </summary>
    private static int CheckCapture(MatchState ms, int l)
    {
        l -= '1';
        if (l < 0 || l >= ms.Level || ms.Captures[l].Length == CapUnfinished)
        {
            throw new PatternError("invalid capture index %" + (l + 1));
        }
        return l;
    }

    private static int CaptureToClose(MatchState ms)
    {
        // Searches from the newest capture down, so a ')' closes the innermost open one. In
        // "((a)b)" the first ')' closes index 1 and the second finds it closed and takes index 0.
        for (int level = ms.Level - 1; level >= 0; level--)
        {
            if (ms.Captures[level].Length == CapUnfinished)
            {
                return level;
            }
        }
        throw new PatternError("invalid pattern capture");
    }

    /// <summary>
    /// Returns the position just after one pattern item, where a repetition sign may stand: 1 byte
    /// for a plain character, 2 for "%a", and the whole set for '['.
    /// </summary>
    private static byte* ClassEnd(MatchState ms, byte* p)
    {
        byte c = *p++;
        if (c == Escape)
        {
            if (p == ms.PatternEnd)
            {
                throw new PatternError("malformed pattern (ends with '%')");
            }
            return p + 1;
        }
        if (c == '[')
        {
            if (*p == '^')
            {
                p++;
            }
            // The loop consumes one item before testing for ']', so a ']' placed first is a member
            // of the set, as in "[]]". An escaped pair is skipped together, so "%]" does not end
            // the set.
            do
            {
                if (p >= ms.PatternEnd)
                {
                    throw new PatternError("malformed pattern (missing ']')");
                }
                if (*(p++) == Escape && p < ms.PatternEnd)
                {
                    p++;
                }
            }
            while (*p != ']');
            return p + 1;
        }
        return p;
    }

    private static bool MatchClass(int c, int cl)
    {
        bool result;
        // Setting bit 0x20 folds 'A' onto 'a', so both cases share one test and the capital form
        // is negated afterwards. Anything else after '%' stands for itself: "%." matches just a
        // dot. The tests are ASCII, so a byte above 127 is in none of the lower-case classes.
        switch (cl | 0x20)
        {
            case 'a': result = IsAlpha(c); break;
            case 'c': result = c < 32 || c == 127; break;
            case 'd': result = c >= '0' && c <= '9'; break;
            case 'g': result = c > 32 && c < 127; break;
            case 'l': result = c >= 'a' && c <= 'z'; break;
            case 'p': result = c > 32 && c < 127 && !IsAlpha(c) && !(c >= '0' && c <= '9'); break;
            case 's': result = c == ' ' || (c >= '\t' && c <= '\r'); break;
            case 'u': result = c >= 'A' && c <= 'Z'; break;
            case 'w': result = IsAlpha(c) || (c >= '0' && c <= '9'); break;
            case 'x': result = (c >= '0' && c <= '9') || ((c | 0x20) >= 'a' && (c | 0x20) <= 'f'); break;
            default: return cl == c;
        }
        if (cl >= 'A' && cl <= 'Z')
        {
            result = !result;
        }
        return result;
    }

    private static bool IsAlpha(int c) => (c >= 'a' && c <= 'z') || (c >= 'A' && c <= 'Z');

    /// <summary>
    /// Expects p on the '[' and ec on the closing ']'. For "[^0-9]" and 'a', sig is false and no
    /// member matches, so the result is !sig, true.
    /// </summary>
    private static bool MatchBracketClass(int c, byte* p, byte* ec)
    {
        bool sig = true;
        if (*(p + 1) == '^')
        {
            sig = false;
            p++;
        }
        while (++p < ec)
        {
            if (*p == Escape)
            {
                p++;
                if (MatchClass(c, *p))
                {
                    return sig;
                }
            }
            else if (*(p + 1) == '-' && p + 2 < ec)
            {
                p += 2;
                if (*(p - 2) <= c && c <= *p)
                {
                    return sig;
                }
            }
            else if (*p == c)
            {
                return sig;
            }
        }
        return !sig;
    }

    private static bool SingleMatch(MatchState ms, byte* s, byte* p, byte* ep)
    {
        // This bound is what ends the repetition loops at the end of the subject.
        if (s >= ms.SourceEnd)
        {
            return false;
        }
        int c = *s;
        return *p switch
        {
            (byte)'.' => true,
            Escape => MatchClass(c, *(p + 1)),
            (byte)'[' => MatchBracketClass(c, p, ep - 1),
            _ => *p == c,
        };
    }

    private static byte* MatchBalance(MatchState ms, byte* s, byte* p)
    {
        if (p >= ms.PatternEnd - 1)
        {
            throw new PatternError("malformed pattern (missing arguments to '%b')");
        }
        if (s >= ms.SourceEnd || *s != *p)
        {
            return null;
        }
        int b = *p;
        int e = *(p + 1);
        int count = 1;
        while (++s < ms.SourceEnd)
        {
            // The closing byte is tested first, so that with equal delimiters the second one
            // closes the pair. For "%b()" on "(a(b)c)d" the count goes 1, 2, 1, 0 and the result
            // points at 'd'.
            if (*s == e)
            {
                if (--count == 0)
                {
                    return s + 1;
                }
            }
            else if (*s == b)
            {
                count++;
            }
        }
        return null;
    }

    /// <summary>
    /// Greedy repetition: takes as many bytes as match, then gives them back one by one until the
    /// rest of the pattern fits. For "a*ab" on "aaab", i starts at 3, where "ab" fails, and at 2 it
    /// matches.
    /// </summary>
    private static byte* MaxExpand(MatchState ms, byte* s, byte* p, byte* ep)
    {
        long i = 0;
        while (SingleMatch(ms, s + i, p, ep))
        {
            i++;
        }
        while (i >= 0)
        {
            byte* result = DoMatch(ms, s + i, ep + 1);
            if (result != null)
            {
                return result;
            }
            i--;
        }
        return null;
    }

    /// <summary>
    /// Lazy repetition: tries the rest of the pattern first and takes one more byte only when that
    /// fails, so the shortest run wins.
    /// </summary>
    private static byte* MinExpand(MatchState ms, byte* s, byte* p, byte* ep)
    {
        for (;;)
        {
            byte* result = DoMatch(ms, s, ep + 1);
            if (result != null)
            {
                return result;
            }
            if (SingleMatch(ms, s, p, ep))
            {
                s++;
            }
            else
            {
                return null;
            }
        }
    }

    private static byte* StartCapture(MatchState ms, byte* s, byte* p, int what)
    {
        int level = ms.Level;
        if (level >= MaxCaptures)
        {
            throw new PatternError("too many captures");
        }
        ms.Captures[level].Init = s;
        ms.Captures[level].Length = what;
        ms.Level = level + 1;
        byte* result = DoMatch(ms, s, p);
        if (result == null)
        {
            // Undoes the capture so that a caller which backtracks sees the state as it was.
            // EndCapture does the same by marking its capture unfinished again.
            ms.Level--;
        }
        return result;
    }

    private static byte* EndCapture(MatchState ms, byte* s, byte* p)
    {
        int l = CaptureToClose(ms);
        ms.Captures[l].Length = s - ms.Captures[l].Init;
        byte* result = DoMatch(ms, s, p);
        if (result == null)
        {
            ms.Captures[l].Length = CapUnfinished;
        }
        return result;
    }

    /// <summary>
    /// Back-reference: succeeds if the bytes at s equal the text already captured, and returns the
    /// position after them.
    /// </summary>
    private static byte* MatchCapture(MatchState ms, byte* s, int l)
    {
        l = CheckCapture(ms, l);
        long length = ms.Captures[l].Length;
        if (ms.SourceEnd - s >= length
            && new ReadOnlySpan<byte>(ms.Captures[l].Init, (int)length).SequenceEqual(new ReadOnlySpan<byte>(s, (int)length)))
        {
            return s + length;
        }
        return null;
    }

    /// <summary>
    /// Matches the pattern from p at s and returns the end of the match, or null. Plain items loop
    /// in place, so a long literal pattern uses one level of depth; captures and repetitions
    /// recurse. All outcomes leave by break, not return, because Depth must be given back at the
    /// bottom.
    /// </summary>
    private static byte* DoMatch(MatchState ms, byte* s, byte* p)
    {
        if (ms.Depth-- == 0)
        {
            throw new PatternError("pattern too complex");
        }
        ms.Step();
        while (true)
        {
            if (p == ms.PatternEnd)
            {
                break;
            }
            byte c = *p;
            if (c == '(')
            {
                // The capture helpers match the whole rest of the pattern themselves, so their
                // result is final and the loop ends.
                s = *(p + 1) == ')' ? StartCapture(ms, s, p + 2, CapPosition) : StartCapture(ms, s, p + 1, CapUnfinished);
                break;
            }
            if (c == ')')
            {
                s = EndCapture(ms, s, p + 1);
                break;
            }
            // '$' is special only as the last character; elsewhere it falls through and matches
            // itself.
            if (c == '$' && p + 1 == ms.PatternEnd)
            {
                s = s == ms.SourceEnd ? s : null;
                break;
            }
            if (c == Escape)
            {
                // For a lone '%' at the end this reads the terminating zero byte, fits none of the
                // cases, and ClassEnd then reports the malformed pattern.
                byte next = *(p + 1);
                if (next == 'b')
                {
                    s = MatchBalance(ms, s, p + 2);
                    if (s != null)
                    {
                        p += 4;
                        continue;
                    }
                    break;
                }
                if (next == 'f')
                {
                    p += 2;
                    if (*p != '[')
                    {
                        throw new PatternError("missing '[' after '%f' in pattern");
                    }
                    byte* ep = ClassEnd(ms, p);
                    // Outside the subject the frontier test sees a zero byte. So "%f[%w]" matches
                    // at the start of "THE": 0 is not in the set and 'T' is.
                    int previous = s == ms.SourceInit ? 0 : *(s - 1);
                    int current = s < ms.SourceEnd ? *s : 0;
                    if (!MatchBracketClass(previous, p, ep - 1) && MatchBracketClass(current, p, ep - 1))
                    {
                        p = ep;
                        continue;
                    }
                    s = null;
                    break;
                }
                if (next >= '0' && next <= '9')
                {
                    s = MatchCapture(ms, s, next);
                    if (s != null)
                    {
                        p += 2;
                        continue;
                    }
                    break;
                }
            }
            // a single character class, perhaps with a repetition
            byte* end = ClassEnd(ms, p);
            byte repeat = end < ms.PatternEnd ? *end : (byte)0;
            if (!SingleMatch(ms, s, p, end))
            {
                // These three signs allow zero occurrences, so the item is skipped and matching
                // goes on at the same s. With '+' or no sign the attempt fails.
                if (repeat == '*' || repeat == '?' || repeat == '-')
                {
                    p = end + 1;
                    continue;
                }
                s = null;
                break;
            }
            if (repeat == '?')
            {
                // The path that uses the byte is tried first, by recursion so it can be abandoned;
                // if it fails, the loop goes on without the byte.
                byte* result = DoMatch(ms, s + 1, end + 1);
                if (result != null)
                {
                    s = result;
                    break;
                }
                p = end + 1;
                continue;
            }
            if (repeat == '+')
            {
                // The first required byte has just been matched, so what remains of '+' is a '*'
                // starting one byte later.
                s = MaxExpand(ms, s + 1, p, end);
                break;
            }
            if (repeat == '*')
            {
                s = MaxExpand(ms, s, p, end);
                break;
            }
            if (repeat == '-')
            {
                s = MinExpand(ms, s, p, end);
                break;
            }
            s++;
            p = end;
        }
        ms.Depth++;
        return s;
    }

    /// <summary>gsub's result, built outside Lua's heap and held to the environment's memory cap.</summary>
    private struct ResultBuffer : IDisposable
    {
        private readonly LuaMemory _memory;
        private byte[]? _bytes;
        private int _length;

        public ResultBuffer(LuaMemory memory)
        {
            _memory = memory;
            _bytes = null;
            _length = 0;
        }

        public void Add(byte value)
        {
            Reserve(1);
            _bytes![_length++] = value;
        }

        public void Add(byte* text, long length)
        {
            if (length <= 0)
            {
                return;
            }
            Reserve(length);
            new ReadOnlySpan<byte>(text, (int)length).CopyTo(_bytes.AsSpan(_length));
            _length += (int)length;
        }

        public void Push(LuaState state)
        {
            // Lua makes its own copy of the bytes, so the cap is checked again before the result
            // is handed over.
            if (!_memory.CanGrow(_length))
            {
                throw new PatternError("not enough memory");
            }
            fixed (byte* text = _bytes)
            {
                LuaNative.PushLString(state.Handle, text, (nuint)_length);
            }
        }

        /// <summary>
        /// Makes room for more bytes or throws before anything is written. The needed size is
        /// computed as a long so that it cannot wrap, and is then held below the largest array .NET
        /// allows.
        /// </summary>
        private void Reserve(long more)
        {
            long needed = _length + more;
            if (_bytes is not null && needed <= _bytes.Length)
            {
                return;
            }
            if (needed > int.MaxValue - 64 || !_memory.CanGrow(needed))
            {
                throw new PatternError("not enough memory");
            }
            // Doubling keeps repeated small appends cheap: with 256 bytes held and 300 needed, 512
            // are requested. The pool may return a larger array, so _length marks the used part,
            // not the array's length.
            long size = Math.Max(needed, Math.Max(256, (_bytes?.Length ?? 0) * 2L));
            size = Math.Min(size, int.MaxValue - 64);
            var grown = ArrayPool<byte>.Shared.Rent((int)size);
            if (_bytes is not null)
            {
                _bytes.AsSpan(0, _length).CopyTo(grown);
                ArrayPool<byte>.Shared.Return(_bytes);
            }
            _bytes = grown;
        }

        public void Dispose()
        {
            if (_bytes is not null)
            {
                ArrayPool<byte>.Shared.Return(_bytes);
                // Clearing the field makes a second Dispose harmless; returning one array to the
                // pool twice could hand it to two users.
                _bytes = null;
            }
        }
    }
}
