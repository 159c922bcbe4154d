namespace Window.Tests;

/// <summary>A theory that needs a display: skipped when there is none (no DISPLAY, as when not run under xvfb-run).</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "no display: run the tests under xvfb-run";
        }
    }
}
