namespace Sdk.Vibrator;

/// <summary>Stand-in of the engine's default handheld vibration of a phone (one short buzz of the platform's length).</summary>
public sealed class Handheld : SdkStandIn
{
    public Handheld()
        : base("Handheld")
    {
    }

    public static Handheld Instance => SdkHost.Current.Get<Handheld>();

    public void Vibrate() => Call("vibrate").Record();
}
