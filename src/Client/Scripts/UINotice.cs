using System.Numerics;
using Engine.Scene;
using Engine.Templates;
using Engine.UI;
using Framework.UI;

namespace Scripts;

/// <summary>
/// The one generic notice of the framework: a title, a scrolling text, OK and Cancel buttons and a close button in a
/// frame, on the notices' canvas above the loading screen. Every <see cref="Open"/> makes a new one; a button that
/// closes it destroys it, after its callback has run (a failing callback leaves it open).
/// </summary>
public class UINotice : Component
{
    public const string Path = "Common/UINotice";

    public const float MinWidth = 600f;
    public const float MaxWidth = 1200f;
    public const float MinHeight = 450f;
    public const float MaxHeight = 700f;

    public UINoticeData? _data;

    public RectTransform? R_Frame;

    public Button? R_BtClose;

    public Button? R_BtOk;

    public Button? R_BtCancel;

    public UIText? R_Title;

    public UIText? R_Desc;

    public UIText? R_TextOk;

    public UIText? R_TextCancel;

    private RectTransform? _viewport;
    private Vector2 _okPosition;

    /// <summary>Makes a notice from the built-in template, places it on the notices' canvas and shows the data.</summary>
    public static UINotice Open(UINoticeData data)
    {
        var obj = TemplateInstantiator.Instantiate(Path);
        UIManager.Instance.UIAdd(obj, UIDefine.UI_SortingOrder_Notice);
        var notice = obj.GetComponent<UINotice>() ?? throw new InvalidOperationException($"the template \"{Path}\" has no {nameof(UINotice)}");
        notice.SetData(data);
        return notice;
    }

    public void SetData(UINoticeData data)
    {
        _data = data;
        if (!string.IsNullOrEmpty(data.title) && R_Title is not null)
        {
            // a given title replaces the template's for good, also when the language changes
            R_Title.localeKey = "";
            R_Title.text = data.title;
        }
        if (R_Desc is not null)
        {
            R_Desc.text = data.desc ?? "";
        }
        if (R_TextOk is not null)
        {
            R_TextOk.text = string.IsNullOrEmpty(data.okText) ? "Ok" : data.okText;
        }
        if (R_TextCancel is not null)
        {
            R_TextCancel.text = string.IsNullOrEmpty(data.cancelText) ? "Cancel" : data.cancelText;
        }
        R_BtClose?.SceneObject.SetActive(data.closeEnable);
        R_BtCancel?.SceneObject.SetActive(data.cancelEnable);
        if (R_BtOk is not null)
        {
            R_BtOk.SceneObject.SetActive(true);
            // alone, OK sits in the middle of the button row
            ((RectTransform)R_BtOk.Transform).anchoredPosition = data.cancelEnable ? _okPosition : new Vector2(0f, _okPosition.Y);
        }
        data.w = Clamp(data.w, MinWidth, MaxWidth);
        data.h = Clamp(data.h, MinHeight, MaxHeight);
        if (R_Frame is not null)
        {
            R_Frame.sizeDelta = new Vector2(data.w, data.h);
        }
        FitDesc();
    }

    public void Close() => UIManager.Instance.UIRemove(SceneObject);

    protected override void Awake()
    {
        var t = Transform;
        R_Frame = DialogParts.Find(t, "Root/R_Frame")?.Transform as RectTransform;
        R_BtClose = DialogParts.Get<Button>(t, "Root/R_Frame/BG/R_BtClose");
        R_BtOk = DialogParts.Get<Button>(t, "Root/R_Frame/ButtonGroup/R_BtOk");
        R_BtCancel = DialogParts.Get<Button>(t, "Root/R_Frame/ButtonGroup/R_BtCancel");
        R_Title = DialogParts.Get<UIText>(t, "Root/R_Frame/BG/R_Title");
        R_Desc = DialogParts.Get<UIText>(t, "Root/R_Frame/ScrollView/Viewport/R_Desc");
        R_TextOk = DialogParts.Get<UIText>(t, "Root/R_Frame/ButtonGroup/R_BtOk/R_TextOk");
        R_TextCancel = DialogParts.Get<UIText>(t, "Root/R_Frame/ButtonGroup/R_BtCancel/R_TextCancel");
        _viewport = DialogParts.Find(t, "Root/R_Frame/ScrollView/Viewport")?.Transform as RectTransform;
        if (R_BtOk is not null)
        {
            _okPosition = ((RectTransform)R_BtOk.Transform).anchoredPosition;
            R_BtOk.onClick.AddListener(OnClickOk);
        }
        R_BtClose?.onClick.AddListener(Close);
        R_BtCancel?.onClick.AddListener(OnClickCancel);
    }

    protected override void Update() => FitDesc();

    private void OnClickOk()
    {
        var data = _data;
        data?.okCb?.Invoke();
        if (data is null || data.okClose)
        {
            Close();
        }
    }

    private void OnClickCancel()
    {
        _data?.cancelCb?.Invoke();
        Close();
    }

    // the text scrolls: its rect is at least the view's height and grows to the height of the laid-out text
    private void FitDesc()
    {
        if (R_Desc is null || _viewport is null)
        {
            return;
        }
        var rt = R_Desc.rectTransform;
        float wanted = MathF.Max(_viewport.rect.height, MathF.Ceiling(R_Desc.textBounds.height));
        if (MathF.Abs(rt.sizeDelta.Y - wanted) > 0.5f)
        {
            rt.sizeDelta = new Vector2(rt.sizeDelta.X, wanted);
        }
    }

    // a size that is not a number (a script's mistake) takes the smallest frame
    private static float Clamp(float value, float min, float max) => float.IsNaN(value) ? min : MathF.Min(MathF.Max(value, min), max);
}
