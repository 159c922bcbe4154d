using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Assets;
using Engine.Coroutines;
using Engine.Net;
using Engine.Scene;
using Engine.Templates;
using Engine.UI;
using Framework.UI;
using Framework.Utilities;

namespace Scripts;

/// <summary>
/// The optional app-update notice: a picture, a text, an update button and a close button. It opens at most once at a
/// time and not again within its cool-down, and it becomes visible only when its picture has arrived; a picture that
/// cannot be had after five attempts drops it unseen, so the next request may try again at once.
/// </summary>
public class UIVersionNotice : Component
{
    public const string Path = "Common/UIVersionNotice";

    /// <summary>Preference: seconds since 1970 UTC (32-bit) of the last time the notice was shown.</summary>
    public const string VERSION_NOTICE_TIME = "VERSION_NOTICE_TIME";

    public const int PictureAttempts = 5;

    public const float PictureRetryDelay = 1f;

    /// <summary>The largest picture body fetched; a bigger answer is a failed attempt.</summary>
    public const long MaxPictureBytes = 2L * 1024 * 1024;

    /// <summary>The dialog that is open; it keeps pointing at a closed one, which counts as none.</summary>
    public static UIVersionNotice? Instance;

    public SceneObject? window;

    public SceneObject? root;

    public JsonObject? param;

    private HttpRequest? _request;

    /// <summary>Opens the notice unless one is open or the last one was shown less than param["cd"] hours ago.</summary>
    public static void Open(JsonObject? param)
    {
        if (Component.IsLive(Instance))
        {
            return;
        }
        long now = (long)(EngineHelper.GetTimestamp() / 1000UL);
        long last = Engine.EngineRuntime.Current.Preferences.GetInt(VERSION_NOTICE_TIME, 0);
        long diff = now - last;
        // a clock that went back (negative difference) does not hold the notice back
        if (diff >= 0 && diff < CoolDownHours(param) * 3600L)
        {
            return;
        }
        var obj = TemplateInstantiator.Instantiate(Path);
        var notice = obj.GetComponent<UIVersionNotice>() ?? throw new InvalidOperationException($"the template \"{Path}\" has no {nameof(UIVersionNotice)}");
        Instance = notice;
        UIManager.Instance.UIAdd(obj, UIDefine.UI_SortingOrder_Notice);
        notice.Init(param);
    }

    public void Close() => UIManager.Instance.UIRemove(SceneObject);

    protected override void OnDestroy()
    {
        _request?.Abort();
        _request = null;
    }

    private void Init(JsonObject? value)
    {
        window = Transform.Find("Window")?.SceneObject;
        root = window?.Transform.Find("Root")?.SceneObject;
        param = value;
        if (root is not null)
        {
            string desc = Text(value, "desc");
            if (!string.IsNullOrEmpty(desc) && DialogParts.Get<UIText>(root.Transform, "Content/R_Desc") is { } text)
            {
                text.localeKey = "";
                text.text = desc;
            }
            DialogParts.Get<Button>(root.Transform, "Content/R_BtClose")?.onClick.AddListener(Close);
            DialogParts.Get<Button>(root.Transform, "Content/R_BtOk")?.onClick.AddListener(OnClickOk);
        }
        window?.SetActive(false);
        StartCoroutine(PictureTask(Text(value, "img")));
    }

    private void OnClickOk()
    {
        EngineHelper.OpenAppStore();
        Close();
    }

    private IEnumerator PictureTask(string url)
    {
        // only https (plain http only to this machine): an address that can never be fetched is not tried five times
        if (!HttpUrlPolicy.IsAllowed(url, out _))
        {
            LogHelper.W("[VersionNotice] the picture address is not https; the notice is dropped");
            Close();
            yield break;
        }
        for (int attempt = 1; attempt <= PictureAttempts; attempt++)
        {
            var request = new HttpRequest("GET", url) { MaxResponseBytes = MaxPictureBytes };
            _request = request;
            request.Send();
            while (!request.IsDone)
            {
                yield return null;
            }
            _request = null;
            if (TryTakePicture(request, out var texture, out string error))
            {
                Show(texture!);
                yield break;
            }
            LogHelper.W("[VersionNotice] picture attempt " + attempt.ToString(CultureInfo.InvariantCulture) + " failed: " + error);
            yield return new WaitForSeconds(PictureRetryDelay);
        }
        Close();
    }

    private static bool TryTakePicture(HttpRequest request, out Texture? texture, out string error)
    {
        texture = null;
        if (!request.IsSuccessStatus)
        {
            error = request.State == HttpRequestState.Done ? "HTTP " + request.StatusCode.ToString(CultureInfo.InvariantCulture) : request.Error;
            return false;
        }
        if (request.Body.Length == 0)
        {
            error = "empty answer";
            return false;
        }
        return TextureDecoder.TryDecode(request.Body, TextureDecoder.DefaultMaxSide, out texture, out error);
    }

    private void Show(Texture texture)
    {
        if (root is not null && DialogParts.Get<RawImage>(root.Transform, "Content/R_Image") is { } image)
        {
            image.texture = texture;
        }
        window?.SetActive(true);
        Engine.EngineRuntime.Current.Preferences.SetInt(VERSION_NOTICE_TIME, (int)(EngineHelper.GetTimestamp() / 1000UL));
    }

    private static string Text(JsonObject? value, string key)
    {
        return value?[key] is JsonValue v && v.TryGetValue(out string? s) ? s ?? "" : "";
    }

    // whole hours, as a JSON number or its text; anything else counts as no cool-down
    private static long CoolDownHours(JsonObject? value)
    {
        if (value?["cd"] is not JsonValue v)
        {
            return 0;
        }
        string text = v.GetValueKind() switch
        {
            JsonValueKind.Number => v.ToJsonString(),
            JsonValueKind.String => v.GetValue<string>(),
            _ => "",
        };
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double hours) && !double.IsNaN(hours))
        {
            return (long)Math.Clamp(Math.Truncate(hours), int.MinValue, int.MaxValue);
        }
        return 0;
    }
}
