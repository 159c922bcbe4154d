using System.Diagnostics;
using Backend.Hosting;
using Engine;
using Engine.Diagnostics;
using Engine.Scene;
using Framework.Loading;
using Plinthar.Core;
using Scripts;
using Tests.Shared;

namespace Client.Tests;

/// <summary>
/// A headless runtime with the sample game's built-in resources and, unless asked otherwise, the entry component,
/// driven frame by frame. With the entry component the whole start-up runs, against the real local backend on
/// 127.0.0.1 (temporary database, no assets to serve), for a player who accepted the privacy terms before.
/// </summary>
internal sealed class HeadlessGame : IDisposable
{
    // a frame limit alone would fail a start-up that waits on the backend's sockets on a busy machine
    private static readonly TimeSpan SocketAllowance = TimeSpan.FromSeconds(20);

    public HeadlessGame(bool withGameMain = true)
    {
        Log = new MemoryLogSink();
        EngineLog.AddSink(Log);
        if (withGameMain)
        {
            // the whole start-up runs: its hubs must be this runtime's, as in a fresh process
            FreshProcess.Reset();
        }
        Runtime = new EngineRuntime(new EngineOptions { BuiltinResourceFolder = Path.Combine(AppContext.BaseDirectory, "Resources") });
        if (withGameMain)
        {
            Backend = new LocalBackend(new LocalBackendOptions { ApiSecret = PlintharConfig.Instance.APIServerSecret });
            PlintharConfig.Instance.API_Server_URL_Beta = Backend.StartAsync().GetAwaiter().GetResult();
            AssetVersionManager.ResServerURL = Backend.AssetBaseUrl;
            // a player who accepted the privacy terms on an earlier run: start-up does not wait for the dialog
            Runtime.Preferences.SetInt(LoaderInit.AcceptPrivacyKey, 1);
            new SceneObject("PlintharEventProcess").AddComponent<PlintharEventProcess>();
            var obj = new SceneObject("GameMain");
            Main = obj.AddComponent<GameMain>();
        }
    }

    public EngineRuntime Runtime { get; }

    public GameMain? Main { get; }

    public LocalBackend? Backend { get; }

    public MemoryLogSink Log { get; }

    public void Frames(int count, float dt = 1f / 60f)
    {
        for (int i = 0; i < count; i++)
        {
            Runtime.Step(dt);
        }
    }

    /// <summary>
    /// Steps until the condition holds; fails after the frame limit so a hang shows as a failure (with the backend,
    /// not before a bounded allowance for its answers has passed too).
    /// </summary>
    public int StepUntil(Func<bool> condition, int limit = 2000, float dt = 1f / 60f)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < limit || (Backend is not null && clock.Elapsed < SocketAllowance); i++)
        {
            if (condition())
            {
                return i;
            }
            Runtime.Step(dt);
            if (Backend is not null)
            {
                Thread.Yield();
            }
        }
        throw new Xunit.Sdk.XunitException($"condition not reached within {limit} frames");
    }

    public void Dispose()
    {
        // the host's environment goes with the game, also when a test failed before it released it
        if (global::LuaHost.LuaCore.HaveInstance())
        {
            global::LuaHost.LuaCore.Instance.Release();
        }
        Runtime.Dispose();
        EngineLog.RemoveSink(Log);
        Backend?.Dispose();
        if (Backend is not null)
        {
            FreshProcess.Reset();
        }
    }
}
