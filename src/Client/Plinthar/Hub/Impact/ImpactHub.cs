using Engine;
using Plinthar.Core;

namespace Plinthar.Hub.Impact;

/// <summary>
/// Short haptic feedback for the scripts: seven named patterns and plain vibration, with a mute switch. The adapter
/// is chosen by platform when the hub is made: the system vibrator on Android, the default vibration on iOS, and
/// on any other platform (the desktop) the base, which does not vibrate and says so.
/// </summary>
public class ImpactHub : Singleton<ImpactHub>
{
    public const string AndroidPlatform = "Android";
    public const string IosPlatform = "iOS";

    private bool _mute;
    private ImpactBase _impactAdapter = new();

    public bool mute
    {
        get => _mute;
        set => _mute = value;
    }

    protected override void InitFirst()
    {
        _impactAdapter = Application.platform switch
        {
            AndroidPlatform => new ImpactAndroid(),
            IosPlatform => new ImpackIos(),
            _ => new ImpactBase(),
        };
    }

    protected override void Destroy() => _impactAdapter.Destroy();

    public void Init()
    {
        _impactAdapter.Init();
        _mute = false;
    }

    public void Vibrate(long milliseconds)
    {
        if (!_mute)
        {
            _impactAdapter.DefaultVibrate(milliseconds);
        }
    }

    public void DoImpact(ImpactTypes type)
    {
        if (!_mute)
        {
            _impactAdapter.DoImpact(type);
        }
    }

    public bool IsImpactSupported() => _impactAdapter.IsSupported;

    public void SetMute(bool mute) => _mute = mute;
}
