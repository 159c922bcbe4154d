/*
 * Runs one Lua chunk that rewrites the standard library of a Lua state, and hands it the C#
 * callbacks its replacements call. Install loads the chunk, pushes its six arguments in the order
 * the chunk unpacks them, and runs it under a protected call. AddPattern fills the table of
 * pattern functions, which is the third argument. The chunk keeps the original functions it still
 * needs as locals, so its wrappers can reach them after the globals are gone. Install has to run
 * before any script, because a script that ran earlier could hold the originals in its own
 * variables.
 */
using System.Text;
using KeraLua;
using LuaState = KeraLua.Lua;
using LuaNativeFunction = KeraLua.LuaFunction;

namespace LuaHost.Binding;

/// <summary>
/// What scripts do not get: assembly loading, files, processes, native and binary-chunk loading, reflection, the
/// debug library, and ways to hang or exhaust the host (stopping the collector, string functions that run
/// unbounded in C, coroutines outside the time budget).
/// </summary>
internal static class ScriptSandbox
{
    /// <summary>
    /// Order matters inside the chunk: originals such as load and getmetatable are captured as
    /// locals before the globals are replaced. The new load passes mode "t" whatever the caller
    /// asked for, so binary chunks are refused. Searcher 1, the preload table, stays, and searcher
    /// 2 gets module text from load_js. string.rep("", 1000000000) becomes a repeat of 1, as the
    /// result is empty either way, while a count that is not a number goes through so that the
    /// original raises its usual error. table.move compares e - f with 67108864: from 1, an end of
    /// 67108864 passes and 67108865 is refused.
    /// </summary>
    private const string Text = """
        local out, load_js, P, pass, hooked, FAIL = ...
        local G = _G
        local select, tostring, concat, rawload, type, rawgetmt, error = select, tostring, table.concat, load, type, getmetatable, error

        G.print = function(...)
          local n = select("#", ...)
          local parts = {}
          for i = 1, n do parts[i] = tostring((select(i, ...))) end
          out(concat(parts, "\t"))
        end

        local searchers = package.searchers
        for i = #searchers, 2, -1 do searchers[i] = nil end
        searchers[2] = function(name)
          local text, path = load_js(name)
          if text == nil then
            return "\n\tno script file for '" .. name .. "'" .. (path and (": " .. path) or "")
          end
          local fn, err = rawload(text, "@" .. path, "t")
          if fn == nil then
            error("error loading module '" .. name .. "' from file '" .. path .. "':\n\t" .. err, 0)
          end
          return fn, path
        end
        package.path = ""
        package.cpath = ""
        package.loadlib = nil
        package.searchpath = nil

        G.io = nil
        package.loaded.io = nil
        for _, k in ipairs({ "execute", "remove", "rename", "exit", "getenv", "tmpname", "setlocale" }) do os[k] = nil end
        G.dofile = nil
        G.loadfile = nil
        G.load = function(chunk, name, mode, env) return rawload(chunk, name, "t", env) end
        string.dump = nil

        local traceback = debug.traceback
        for k in pairs(debug) do debug[k] = nil end
        debug.traceback = traceback

        for _, k in ipairs({ "luanet", "import", "CLRPackage", "get_object_member", "import_type", "load_assembly",
                             "make_object", "free_object", "get_method_bysig", "get_constructor_bysig", "ctype", "enum" }) do
          G[k] = nil
          package.loaded[k] = nil
        end
        G.getmetatable = function(v)
          if type(v) == "userdata" then return nil end
          return rawgetmt(v)
        end

        -- the collector runs for the whole environment: scripts may step it or run it, never stop or retune it
        local rawgc = collectgarbage
        G.collectgarbage = function(opt, arg)
          if opt == nil or opt == "collect" then return rawgc("collect") end
          if opt == "count" then return rawgc("count") end
          if opt == "step" then return rawgc("step", arg) end
          error("collectgarbage('" .. tostring(opt) .. "') is not available to scripts", 2)
        end

        -- coroutines run inside the time budget like the rest
        local cocreate, coresume, costatus, coclose = coroutine.create, coroutine.resume, coroutine.status, coroutine.close
        coroutine.create = function(f) return hooked(cocreate(f)) end
        local function wrapped(co, ok, ...)
          if ok then return ... end
          local e = ...
          if costatus(co) == "dead" then coclose(co) end
          error(e, type(e) == "string" and 2 or 0)
        end
        coroutine.wrap = function(f)
          local co = hooked(cocreate(f))
          return function(...) return wrapped(co, coresume(co, ...)) end
        end

        -- string functions that could run without end in C
        local find, match, gsub, gstart, gstep = P.find, P.match, P.gsub, P.gmatch_start, P.gmatch_step
        string.find = function(s, p, init, plain) return pass(find(s, p, init, plain)) end
        string.match = function(s, p, init) return pass(match(s, p, init)) end
        string.gsub = function(s, p, repl, n) return pass(gsub(s, p, repl, n)) end
        string.gmatch = function(s, p, init)
          local subject, pattern, offset = gstart(s, p, init)
          if subject == FAIL then error(pattern, 2) end
          local last = -1
          local function step(o, l, ...)
            if o == nil then return nil end
            offset, last = o, l
            return ...
          end
          return function() return step(pass(gstep(subject, pattern, offset, last))) end
        end
        local rawrep = string.rep
        string.rep = function(s, n, sep)
          if s == "" and (sep == nil or sep == "") then return rawrep("", type(n) == "number" and 1 or n) end
          return rawrep(s, n, sep)
        end
        local rawmove = table.move
        table.move = function(a1, f, e, t, a2)
          if type(f) == "number" and type(e) == "number" and e - f >= 67108864 then
            error("bad argument #3 to 'move' (too many elements to move)", 2)
          end
          return rawmove(a1, f, e, t, a2)
        end
        -- what gsub calls for a function or table replacement, protected
        return function(r, ...)
          if type(r) == "function" then return r(...) end
          return r[(...)]
        end
        """;

    /// <summary>Installs the sandbox; returns the registry reference of gsub's protected replacement call.</summary>
    internal static int Install(ScriptBinding binding, LuaState state, LuaNativeFunction print, LuaNativeFunction loadJs, IntPtr owner)
    {
        // The compiled chunk has to lie on the stack below its arguments, so it is loaded first.
        ScriptBinding.Check(state, state.LoadBuffer(Encoding.UTF8.GetBytes(Text), "sandbox", "t"));
        // Becomes out in the chunk, which calls it with one string already joined by tabs. Lua
        // holds just a native pointer to a delegate, so the caller must keep print and loadJs
        // alive as long as the state.
        state.PushCFunction(print);
        // The closure pushed next takes this pointer off the stack as its single upvalue.
        state.PushLightUserData(owner);
        state.PushCClosure(loadJs, 1);
        // Becomes P. It must be on top of the stack whenever AddPattern is called.
        state.NewTable();
        AddPattern(state, owner, "find", LuaPatterns.FindFunction);
        AddPattern(state, owner, "match", LuaPatterns.MatchFunction);
        AddPattern(state, owner, "gsub", LuaPatterns.GsubFunction);
        AddPattern(state, owner, "gmatch_start", LuaPatterns.GmatchStartFunction);
        AddPattern(state, owner, "gmatch_step", LuaPatterns.GmatchStepFunction);
        // Both references must already be set on the binding: they supply pass, which the string
        // wrappers put around their results, and hooked, which wraps new coroutines.
        state.RawGetInteger(LuaRegistry.Index, binding.PassRef);
        state.RawGetInteger(LuaRegistry.Index, binding.HookedRef);
        // Light userdata compare by address, so the chunk's test against FAIL recognises the
        // marker that ScriptFailure.Push returns.
        state.PushLightUserData(ScriptFailure.Marker);
        // The 6 counts the values pushed above the chunk, so a new argument changes this number
        // and the chunk's first line together.
        ScriptBinding.Check(state, state.PCall(6, 1, 0));
        // Ref pops the function the chunk returned and keeps it from being collected while the
        // reference is held.
        return state.Ref(LuaRegistry.Index);
    }

    /// <summary>
    /// Expects the target table on top of the stack and leaves it there, so calls can follow one
    /// another.
    /// </summary>
    private static void AddPattern(LuaState state, IntPtr owner, string name, LuaNativeFunction function)
    {
        state.PushLightUserData(owner);
        state.PushCClosure(function, 1);
        // With the closure on top the table is at -2, and SetField pops the closure.
        state.SetField(-2, name);
    }
}
