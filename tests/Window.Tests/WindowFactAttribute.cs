namespace Window.Tests;

/// <summary>A test that needs a display: skipped when there is none (no DISPLAY, as when not run under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "no display: run the tests under xvfb-run";
        }
    }
}
