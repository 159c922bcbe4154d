/*
 * Runs one Facebook sign-in from token request to delivered token, with the engine, a desktop
 * window and the service set up by hand. The dialog, signing key, app settings and service are
 * installed before the token is requested, and the sheet is then judged both by its objects and by
 * colours read from a screenshot. A simulated click on Continue must fill the token through the
 * callback and remove the sheet. The rasterizer, SDK host, configuration and service singletons
 * are process-wide, so the finally block resets them for tests that run later.
 */
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.EventSystems;
using Engine.Scene;
using Engine.UI;
using Plinthar.Hub.Passport;
using Plinthar.Service;
using Plinthar.Service.Config;
using Plinthar.Service.Services.Facebook;
using Sdk;
using Sdk.Facebook;
using static Window.Tests.UI.WindowSteps;

namespace Window.Tests.UI;

/// <summary>The desktop's Facebook sign-in sheet in a real window: shown by a sign-in, answered by a click on Continue.</summary>
public class FacebookSignInTests
{
    private const int Width = 1280;
    private const int Height = 720;

    [WindowFact]
    public void The_sign_in_sheet_shows_the_account_and_Continue_signs_the_player_in()
    {
        using var temp = new TempFolder();
        using var runtime = new EngineRuntime(new EngineOptions { BuiltinResourceFolder = Path.Combine(GameProcess.Directory, "Resources") });
        using var host = new DesktopHost(runtime, Width, Height);
        host.Open();
        EventSystem.Install(runtime);
        var rasterizer = Engine.Text.TextSystem.Rasterizer;
        Engine.Text.TextSystem.Rasterizer = new Engine.Desktop.Text.RaylibGlyphRasterizer();
        var sdk = SdkHost.Install(new SdkHost());
        try
        {
            ServiceHub.ClearInstance();
            PassportFacebook.ClearInstance();
            Plinthar.Core.PlintharConfig.Install(new Plinthar.Core.PlintharConfig { kUserPermissionBasicInfo = true });
            var dialog = new FacebookLoginDialog();
            FacebookSdk.Instance.Dialog = dialog;
            // A fresh P-256 key is made for each run. The using block can dispose it at once
            // because only its exported PKCS#8 text is handed on.
            using (var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256))
            {
                FacebookSdk.Instance.UseSigningKey(Convert.ToBase64String(key.ExportPkcs8PrivateKey()));
            }
            var facebook = new ServiceFacebook();
            facebook.Init(new ServiceConfigFacebook { appId = "fb-app", clientToken = "fb-client" });
            ServiceHub.Instance.ServiceFacebook = facebook;
            Step(runtime, new Vector2(5, 5), false, 2);

            // Stays null until the callback runs, so the later null check shows that the click
            // delivered an answer.
            TokenData? token = null;
            PassportFacebook.Instance.GetToken(t => token = t, null);
            Step(runtime, new Vector2(5, 5), false, 3);
            Assert.NotNull(dialog.Sheet);
            var panel = Find(dialog.Sheet!, "Dim/Panel");
            var proceed = Find(dialog.Sheet!, "Dim/Panel/Continue");
            Assert.Equal("Continue as Test Player?", Find(dialog.Sheet!, "Dim/Panel/Account").GetComponent<Text>()!.text);
            var panelPoint = new Vector2(Rect(panel).xMin + 12f, Rect(panel).yMax - 12f);
            // Four tenths of the height below the centre is still inside the button but clear of
            // its middle, where a caption would spoil the colour: for a height of 50 that is 20
            // down, 5 from the edge.
            var buttonPoint = Rect(proceed).center - new Vector2(0, Rect(proceed).height * 0.4f);

            var shown = Shot(host, temp, "facebook-sheet.png");
            ColourAssert.Near(0x3B5999, Pixel(shown, panelPoint), 4);      // the panel's blue
            ColourAssert.Near(0x1778F2, Pixel(shown, buttonPoint), 4);     // the Continue button

            // Hover, press and release happen at one point over separate frames, so the event
            // system sees a full click.
            Step(runtime, Rect(proceed).center, false, 1);
            Step(runtime, Rect(proceed).center, true, 2);
            Step(runtime, Rect(proceed).center, false, 3);
            var after = Shot(host, temp, "facebook-signed-in.png");

            Assert.NotNull(token);
            Assert.Contains('.', token!.Token!);
            Assert.True(facebook.CheckLoggedIn());
            Assert.Null(dialog.Sheet);
            // The same point must change colour, which shows that the sheet has left the picture
            // and not merely the dialog's property.
            Assert.NotEqual(Pixel(shown, panelPoint), Pixel(after, panelPoint));
        }
        finally
        {
            Engine.Text.TextSystem.Rasterizer = rasterizer;
            Plinthar.Core.PlintharConfig.Install(null);
            ServiceHub.ClearInstance();
            PassportFacebook.ClearInstance();
            SdkHost.Install(new SdkHost());
        }
    }
}
