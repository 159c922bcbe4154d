using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;
using Sdk.Sheets;

namespace Sdk.Review;

/// <summary>
/// The desktop's review sheet: a dimmed screen with "Rate this game?" and two buttons, drawn above every other
/// canvas. Clicking one closes the sheet and reports the choice.
/// </summary>
public sealed class ReviewDialog : IReviewDialog
{
    public const string Title = "Rate this game?";
    public const string RateLabel = "Rate";
    public const string LaterLabel = "Not now";

    private StandInSheet? _sheet;

    /// <summary>The sheet on screen, or null.</summary>
    public SceneObject? Sheet => _sheet is not null && SceneObject.IsLive(_sheet.Root) ? _sheet.Root : null;

    public void Show(Action<bool> chosen)
    {
        ArgumentNullException.ThrowIfNull(chosen);
        _sheet?.Close();
        var sheet = StandInSheet.Open("UIReviewDialog", new Vector2(720f, 380f), new Color(0.95f, 0.93f, 0.88f, 1f));
        sheet.Label("Title", Title, 52f, new Vector2(0f, 70f), new Vector2(660f, 100f), new Color(0.1f, 0.1f, 0.12f, 1f));
        sheet.Answers(sheet.Button("Later", LaterLabel, new Vector2(-170f, -90f), new Vector2(280f, 100f), new Color(0.55f, 0.57f, 0.6f, 1f)), () => chosen(false));
        sheet.Answers(sheet.Button("Rate", RateLabel, new Vector2(170f, -90f), new Vector2(280f, 100f), new Color(0.18f, 0.62f, 0.33f, 1f)), () => chosen(true));
        _sheet = sheet;
    }
}
