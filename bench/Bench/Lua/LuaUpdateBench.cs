using System.Text;
using BenchmarkDotNet.Attributes;
using KeraLua;
using LuaHost;
using Plinthar.Service;

namespace Bench.Lua;

/// <summary>
/// The per-frame call into the scripts (the environment's tick and the bound "Update", inside the time budget and the
/// memory cap) beside its floor: a raw protected call of the same function through a registry reference on a bare
/// state. It must not allocate.
/// </summary>
[MemoryDiagnoser]
public class LuaUpdateBench
{
    private const string Module = """
        local A = {}
        local frames = 0
        for _, name in ipairs({ "Init", "Release", "Startup1", "Startup2", "FixedUpdate",
                                "OnApplicationPause", "OnApplicationFocus", "OnApplicationQuit", "OnLogin" }) do
          A[name] = function() end
        end
        function A.Update() frames = frames + 1 end
        return A
        """;

    private LuaInstance _instance = null!;
    private IScriptSource _previous = null!;
    private KeraLua.Lua _bare = null!;
    private int _bareUpdate;

    [GlobalSetup]
    public void Setup()
    {
        ServiceCorvelle.InitFilePath("bench-only-key");
        var bytes = Encoding.UTF8.GetBytes(Module);
        ServiceCorvelle.LoadJsFile(bytes);
        _previous = JSCLoader.Source;
        JSCLoader.Source = new OneScript(JSCLoader.FolderPathCommon + "Application.jsc.bytes", bytes);
        _instance = new LuaInstance();
        _instance.InitEnvironment();
        _instance.Env!.AddLoader(JSCLoader.LoadJS);
        _instance.InitGame();
        _instance.Startup1();
        _instance.Startup2();

        _bare = new KeraLua.Lua();
        _bare.DoString("local frames = 0 return function() frames = frames + 1 end");
        _bareUpdate = _bare.Ref(LuaRegistry.Index);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _instance.Release();
        JSCLoader.Source = _previous;
        _bare.Close();
    }

    [Benchmark(Baseline = true)]
    public void RawProtectedCall()
    {
        _bare.RawGetInteger(LuaRegistry.Index, _bareUpdate);
        _bare.PCall(0, 0, 0);
    }

    [Benchmark]
    public void Update() => _instance.Update();

    private sealed class OneScript(string path, byte[] bytes) : IScriptSource
    {
        public bool Exists(string candidate) => candidate == path;

        public byte[]? LoadTextBytes(string candidate) => candidate == path ? bytes.ToArray() : null;
    }
}
