/*
 * Begin sets the time and label, Update subtracts each frame's unscaled time and invokes the
 * reward callback on reaching zero, and Show rewrites the label only when the whole second
 * changes.
 */
using System.Globalization;
using Engine.Scene;
using Engine.UI;

namespace Sdk.Rovo;

/// <summary>Counts a test ad down in real time and grants a rewarded ad's reward when it reaches zero.</summary>
internal sealed class TestAdCountdown : Component
{
    private Text? _label;
    private Action? _reward;
    private float _left;
    private bool _rewarded;
    /// <summary>
    /// Starts below zero so the first Show writes the label even with 0 seconds left.
    /// </summary>
    private int _shownSeconds = -1;

    public void Begin(float seconds, bool rewarded, Text label, Action reward)
    {
        _left = seconds;
        _rewarded = rewarded;
        _label = label;
        _reward = reward;
        Show();
    }

    protected override void Update()
    {
        // Holds before Begin and after the end, so the reward is not granted again on later
        // frames.
        if (_left <= 0f)
        {
            return;
        }
        _left -= SceneObject.Runtime.Time.UnscaledDeltaTime;
        if (_left <= 0f)
        {
            _left = 0f;
            if (_rewarded)
            {
                _reward?.Invoke();
            }
        }
        Show();
    }

    private void Show()
    {
        // Rounding up makes 4.2 read 5, and 0 appears only once the time is spent.
        int seconds = (int)MathF.Ceiling(_left);
        if (seconds == _shownSeconds || _label is null)
        {
            return;
        }
        _shownSeconds = seconds;
        _label.text = seconds > 0
            ? (_rewarded ? "Reward in " : "Ends in ") + seconds.ToString(CultureInfo.InvariantCulture) + " s"
            : (_rewarded ? "Reward granted: close the ad" : "You may close the ad");
    }
}
