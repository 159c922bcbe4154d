/*
 * Opens three different notices in Setup, then measures engine frames in which nothing changes.
 * Cleanup repeats such frames outside the measurement and fails with an exception if they
 * allocated, so the zero-allocation rule is enforced and not merely reported.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Framework.UI;
using Scripts;

namespace Bench.Dialogs;

/// <summary>
/// One frame with three notices open on the notices' canvas above the loading-screen order, one of them with a
/// long scrolling text, and nothing changing. The frame should allocate nothing; the cleanup checks it.
/// </summary>
[MemoryDiagnoser]
public class NoticeFrameBenchmark
{
    private EngineRuntime _runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new EngineRuntime(new EngineOptions { BuiltinResourceFolder = Path.Combine(AppContext.BaseDirectory, "Resources") });
        _runtime.Screen.SetSize(1920, 1080);
        EngineHelper.OrientationToLandscape();
        LocaleManager.Init(new List<SystemLanguage> { SystemLanguage.English }, SystemLanguage.English);
        UIManager.Instance.Init();
        // The runtime, screen, locale and UI manager are all set up by now; keep the notices after
        // them.
        UINotice.Open(new UINoticeData { desc = "No internet connection." });
        UINotice.Open(new UINoticeData { desc = string.Join("\n", Enumerable.Repeat("A long line of a notice that scrolls.", 40)), cancelEnable = true });
        UINotice.Open(new UINoticeData { title = "Update", okClose = false, closeEnable = false, w = 2000, h = 100 });
        // Five unmeasured frames take up the work that follows opening, so it does not count as
        // steady state.
        for (int i = 0; i < 5; i++)
        {
            _runtime.Step(1f / 60f);
        }
    }

    [Benchmark(Description = "A frame with three open notices, nothing changing; allocates 0 B")]
    public void FrameWithOpenNotices() => _runtime.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        // The counter covers the current thread only, so allocations made on other threads during
        // these frames are not seen.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            _runtime.Step(1f / 60f);
        }
        // The difference is taken before the message is built, because formatting that string
        // allocates too.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"// bytes allocated by 100 frames with open notices: {allocated}");
        // Disposing before the check releases the runtime even when the exception is thrown.
        _runtime.Dispose();
        if (allocated != 0)
        {
            throw new InvalidOperationException($"100 frames with open notices allocated {allocated} bytes");
        }
    }
}
