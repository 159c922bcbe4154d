using Engine;
using Engine.Diagnostics;
using Engine.Scene;
using Scripts;

namespace Client.Tests;

/// <summary>A headless runtime with the sample game's built-in resources and the entry component, driven frame by frame.</summary>
internal sealed class HeadlessGame : IDisposable
{
    public HeadlessGame(bool withGameMain = true)
    {
        Log = new MemoryLogSink();
        EngineLog.AddSink(Log);
        Runtime = new EngineRuntime(new EngineOptions { BuiltinResourceFolder = Path.Combine(AppContext.BaseDirectory, "Resources") });
        if (withGameMain)
        {
            var obj = new SceneObject("GameMain");
            Main = obj.AddComponent<GameMain>();
        }
    }

    public EngineRuntime Runtime { get; }

    public GameMain? Main { get; }

    public MemoryLogSink Log { get; }

    public void Frames(int count, float dt = 1f / 60f)
    {
        for (int i = 0; i < count; i++)
        {
            Runtime.Step(dt);
        }
    }

    /// <summary>Steps until the condition holds; fails after the frame limit so a hang shows as a failure.</summary>
    public int StepUntil(Func<bool> condition, int limit = 2000, float dt = 1f / 60f)
    {
        for (int i = 0; i < limit; i++)
        {
            if (condition())
            {
                return i;
            }
            Runtime.Step(dt);
        }
        throw new Xunit.Sdk.XunitException($"condition not reached within {limit} frames");
    }

    public void Dispose()
    {
        Runtime.Dispose();
        EngineLog.RemoveSink(Log);
    }
}
