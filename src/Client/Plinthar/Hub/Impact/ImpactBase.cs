using Engine;
using Sdk.Vibrator;

namespace Plinthar.Hub.Impact;

/// <summary>
/// The haptics adapter of platforms without a vibrator of their own: the engine's default handheld vibration on a
/// phone, nothing elsewhere. On a desktop nothing vibrates, so it says it is not supported.
/// </summary>
public class ImpactBase
{
    public bool IsSupported;

    private bool _inited;

    public ImpactBase() => IsSupported = IsHandheld;

    /// <summary>Whether the engine runs on a phone, where its default handheld vibration exists.</summary>
    protected static bool IsHandheld => Application.platform is ImpactHub.AndroidPlatform or ImpactHub.IosPlatform;

    public void Init()
    {
        if (_inited)
        {
            return;
        }
        InitImplement();
        _inited = true;
    }

    public void Destroy()
    {
        if (!_inited)
        {
            return;
        }
        DestroyImplement();
        _inited = false;
    }

    public virtual void InitImplement()
    {
    }

    public virtual void DestroyImplement()
    {
    }

    /// <summary>The platform's own short vibration on a phone; its length is the platform's, not <paramref name="milliseconds"/>.</summary>
    public virtual void DefaultVibrate(long milliseconds)
    {
        if (IsHandheld)
        {
            Handheld.Instance.Vibrate();
        }
    }

    public virtual void DoImpact(ImpactTypes type) => DefaultVibrate(200);
}
