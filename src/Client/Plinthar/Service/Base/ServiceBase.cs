using Engine.Diagnostics;
using Plinthar.Core;
using Plinthar.Service.Config;

namespace Plinthar.Service.Base;

/// <summary>
/// Base of every service adapter: the section it was made from, whether its SDK is ready, its switchable log, and
/// the life cycle the service hub drives (init with or without a section, a tick every frame, release).
/// </summary>
public abstract class ServiceBase
{
    protected ServiceConfigBase? _config;

    // SDK answers on their own threads write it while the main thread reads it
    private volatile bool _initialise;

    /// <summary>Set by the adapter when its SDK is ready; safe to read from any thread.</summary>
    public bool Initialise
    {
        get => _initialise;
        set => _initialise = value;
    }

    public bool LogEnable;

    /// <summary>The section's name when the adapter was made from one, else the adapter's class name.</summary>
    public string Name => _config is not null ? _config.name ?? GetType().Name : GetType().Name;

    /// <summary>For adapters made without a section.</summary>
    public virtual void Init()
    {
    }

    public virtual void Init(ServiceConfigBase config) => _config = config;

    public virtual void Update(float timeDelta)
    {
    }

    public virtual void Release()
    {
    }

    /// <summary>A section of the wrong kind: written to the adapter's log and, so a person sees it, to the engine log.</summary>
    protected void ReportConfigError(string text)
    {
        E(text);
        EngineLog.Error("[" + Name + "]" + text);
    }

    public void L(string str, params object?[] args)
    {
        if (LogEnable)
        {
            UtilsLog.L("[" + Name + "]" + str, args);
        }
    }

    public void W(string str, params object?[] args)
    {
        if (LogEnable)
        {
            UtilsLog.W("[" + Name + "]" + str, args);
        }
    }

    public void E(string str, params object?[] args)
    {
        if (LogEnable)
        {
            UtilsLog.E("[" + Name + "]" + str, args);
        }
    }
}
