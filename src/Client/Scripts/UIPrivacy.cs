using Engine;
using Engine.Scene;
using Engine.Templates;
using Framework.UI;
using Framework.Utilities;
using Plinthar.Core;

namespace Scripts;

/// <summary>
/// The first-run consent dialog: links to the terms of use and the privacy policy, which open in the browser and
/// leave the dialog up, and an accept button, which runs the callback and closes it.
/// </summary>
public class UIPrivacy : Component
{
    public const string Path = "Common/UIPrivacy";

    public UIButton? btTerms;

    public UIButton? btPrivacy;

    public UIButton? btOk;

    public Action? _cbOnClick;

    private bool _wired;

    /// <summary>Makes the dialog from the built-in template, places it on the notices' canvas and wires its buttons.</summary>
    public static UIPrivacy Open(Action? cbOnClick)
    {
        var obj = TemplateInstantiator.Instantiate(Path);
        UIManager.Instance.UIAdd(obj, UIDefine.UI_SortingOrder_Notice);
        var privacy = obj.GetComponent<UIPrivacy>() ?? throw new InvalidOperationException($"the template \"{Path}\" has no {nameof(UIPrivacy)}");
        privacy._cbOnClick = cbOnClick;
        privacy.Wire();
        return privacy;
    }

    public void Close() => UIManager.Instance.UIRemove(SceneObject);

    private void Wire()
    {
        if (_wired)
        {
            return;
        }
        _wired = true;
        btTerms?.onClick.AddListener(OnClickTerms);
        btPrivacy?.onClick.AddListener(OnClickPrivacy);
        btOk?.onClick.AddListener(OnClickOk);
    }

    private void OnClickTerms() => OpenLink(PlintharConfig.Instance.TermofUseURL, nameof(PlintharConfig.TermofUseURL));

    private void OnClickPrivacy() => OpenLink(PlintharConfig.Instance.PrivacyPolicyURL, nameof(PlintharConfig.PrivacyPolicyURL));

    private void OnClickOk()
    {
        _cbOnClick?.Invoke();
        Close();
    }

    private static void OpenLink(string url, string setting)
    {
        if (string.IsNullOrEmpty(url))
        {
            LogHelper.W("[Privacy] " + setting + " is empty; nothing to open");
            return;
        }
        Application.OpenURL(url);
    }
}
