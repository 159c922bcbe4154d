using System.Text;
using BenchmarkDotNet.Attributes;
using LuaHost;
using Plinthar.Service;

namespace Bench.Lua;

/// <summary>The per-frame call into the scripts: the environment's tick and the bound "Update"; it must not allocate.</summary>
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
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _instance.Release();
        JSCLoader.Source = _previous;
    }

    [Benchmark]
    public void Update() => _instance.Update();

    private sealed class OneScript(string path, byte[] bytes) : IScriptSource
    {
        public bool Exists(string candidate) => candidate == path;

        public byte[]? LoadTextBytes(string candidate) => candidate == path ? bytes.ToArray() : null;
    }
}
