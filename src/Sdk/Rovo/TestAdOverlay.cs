using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;
using Engine.UI;
using Sdk.Sheets;

namespace Sdk.Rovo;

/// <summary>
/// The desktop's test ad: a full-screen overlay naming the kind, a countdown and a Close button. A rewarded ad grants
/// its reward when the countdown ends; closing it earlier gives none.
/// </summary>
public sealed class TestAdOverlay : IRovoAdPlayer
{
    public const string CloseLabel = "Close";

    private StandInSheet? _sheet;

    /// <summary>Seconds a rewarded ad must be watched before it grants its reward.</summary>
    public float RewardedSeconds { get; set; } = 5f;

    /// <summary>Seconds an interstitial counts down (it can be closed at any time).</summary>
    public float InterstitialSeconds { get; set; } = 3f;

    /// <summary>The overlay on screen, or null.</summary>
    public SceneObject? Sheet => _sheet is not null && SceneObject.IsLive(_sheet.Root) ? _sheet.Root : null;

    public void Show(RovoAdKind kind, string placement, Action rewarded, Action closed)
    {
        _sheet?.Close();
        var sheet = StandInSheet.Open("UITestAd", new Vector2(1920f, 1080f), new Color(0.07f, 0.09f, 0.16f, 1f));
        var light = new Color(0.95f, 0.95f, 0.97f, 1f);
        sheet.Label("Title", "Test ad", 72f, new Vector2(0f, 220f), new Vector2(1200f, 110f), light);
        sheet.Label("Kind", kind == RovoAdKind.Rewarded ? "Rewarded video" : "Interstitial", 48f, new Vector2(0f, 110f), new Vector2(1200f, 80f), new Color(0.55f, 0.8f, 1f, 1f));
        var countdown = sheet.Label("Countdown", "", 44f, new Vector2(0f, -40f), new Vector2(1200f, 80f), light);
        var close = sheet.Button("Close", CloseLabel, new Vector2(800f, 440f), new Vector2(220f, 100f), new Color(0.75f, 0.2f, 0.2f, 1f));
        var timer = sheet.Root.AddComponent<TestAdCountdown>();
        timer.Begin(kind == RovoAdKind.Rewarded ? RewardedSeconds : InterstitialSeconds, kind == RovoAdKind.Rewarded, countdown, rewarded);
        sheet.Answers(close, closed);
        _sheet = sheet;
    }
}
