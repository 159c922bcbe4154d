using Engine;
using Engine.Diagnostics;
using Framework.UI;

namespace Client.Tests.UI;

/// <summary>A headless runtime with the sample game's resources, replacement files in front of them, and a fresh locale manager.</summary>
internal sealed class LocaleRuntime : IDisposable
{
    public static readonly List<SystemLanguage> AllLanguages = Locale.LanguageTable.Keys.Where(l => l != SystemLanguage.Chinese).ToList();

    public LocaleRuntime(SystemLanguage device = SystemLanguage.English)
    {
        Log = new MemoryLogSink();
        EngineLog.AddSink(Log);
        Runtime = new EngineRuntime(new EngineOptions { BuiltinResourceFolder = Path.Combine(AppContext.BaseDirectory, "Resources") });
        Runtime.App.SystemLanguage = device;
        // the asset bundles first, so the replacement files are asked before them
        Plinthar.Hub.Resource.ResourceMgr.Exists("Assets/none");
        Files = new MemoryResources();
        Runtime.Resources.AddProvider(Files);
        LocaleManager.ResetForTests();
    }

    public EngineRuntime Runtime { get; }

    public MemoryResources Files { get; }

    public MemoryLogSink Log { get; }

    public IEnumerable<string> Errors => Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public void Dispose()
    {
        LocaleManager.ResetForTests();
        Runtime.Dispose();
        EngineLog.RemoveSink(Log);
    }
}
