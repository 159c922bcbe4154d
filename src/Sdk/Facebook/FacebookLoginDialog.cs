/*
 * Builds the sign-in sheet and turns the pressed button into a bool, from which FacebookSdk's
 * login makes a token (true) or a cancelled result (false). The last sheet is kept, so that the
 * next Show can close it before opening its own.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;
using Sdk.Sheets;

namespace Sdk.Facebook;

/// <summary>The desktop's Facebook sign-in: "Continue as" the test account, or Cancel, on a sheet above every canvas.</summary>
public sealed class FacebookLoginDialog : IFacebookLoginDialog
{
    public const string Title = "Sign in with Facebook";
    public const string ContinueLabel = "Continue";
    public const string CancelLabel = "Cancel";

    /// <summary>
    /// Show never resets this to null, so it can refer to a sheet that is gone; the Sheet property
    /// therefore checks that the root is live.
    /// </summary>
    private StandInSheet? _sheet;

    /// <summary>The sheet on screen, or null.</summary>
    public SceneObject? Sheet => _sheet is not null && SceneObject.IsLive(_sheet.Root) ? _sheet.Root : null;

    public void Show(FacebookTestAccount account, IReadOnlyList<string> permissions, Action<bool> chosen)
    {
        // Both checks come before the close below, so a null argument throws and leaves an open
        // sheet as it was.
        ArgumentNullException.ThrowIfNull(account);
        ArgumentNullException.ThrowIfNull(chosen);
        _sheet?.Close();
        var sheet = StandInSheet.Open("UIFacebookLogin", new Vector2(760f, 460f), new Color(0.23f, 0.35f, 0.6f, 1f));
        var white = new Color(1f, 1f, 1f, 1f);
        sheet.Label("Title", Title, 46f, new Vector2(0f, 150f), new Vector2(700f, 80f), white);
        sheet.Label("Account", "Continue as " + account.Name + "?", 38f, new Vector2(0f, 60f), new Vector2(700f, 70f), white);
        sheet.Label("Email", account.Email, 28f, new Vector2(0f, 5f), new Vector2(700f, 50f), new Color(0.85f, 0.89f, 0.97f, 1f));
        sheet.Answers(sheet.Button("Cancel", CancelLabel, new Vector2(-180f, -130f), new Vector2(300f, 100f), new Color(0.45f, 0.5f, 0.6f, 1f)), () => chosen(false));
        sheet.Answers(sheet.Button("Continue", ContinueLabel, new Vector2(180f, -130f), new Vector2(300f, 100f), new Color(0.09f, 0.47f, 0.95f, 1f)), () => chosen(true));
        _sheet = sheet;
    }
}
