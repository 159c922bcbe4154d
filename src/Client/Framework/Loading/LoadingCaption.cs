using System.Globalization;

namespace Framework.Loading;

/// <summary>Builds the loading caption: the caption and the whole percentage, cached so an unchanged value builds no text.</summary>
internal static class LoadingCaption
{
    private static string? _lastCaption;
    private static int _lastPercent = -1;
    private static string _last = "";

    public static int Percent(float progress) => (int)Math.Floor(progress * 100f);

    public static string Format(string caption, float progress)
    {
        int percent = Percent(progress);
        if (percent != _lastPercent || !ReferenceEquals(caption, _lastCaption))
        {
            _lastPercent = percent;
            _lastCaption = caption;
            _last = caption + " " + percent.ToString(CultureInfo.InvariantCulture) + "%";
        }
        return _last;
    }
}
