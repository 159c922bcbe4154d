using System.Text;
using Engine;
using Engine.Text;

namespace Framework.UI;

/// <summary>
/// The UI text of every window: takes its font and material from the active language, shows a localised text by key
/// and group, refreshes itself when the language changes, and switches to right-to-left shaping the first time it is
/// given right-to-left text while Persian is active (staying in that mode for its life).
/// </summary>
public class UIText : Engine.UI.Text, IOnLocaleRegionChange
{
    public int fontPreset;

    public string materialName = "";

    public bool localeFont = true;

    public bool localeOn;

    public string localeKey = "";

    public string localeGroup = "main";

    public bool rtlOn;

    public bool rtlAutoAlignment = true;

    public bool preserveNumbers;

    public bool farsi = true;

    public bool fixTags = true;

    public bool forceFix;

    public string? originalText;

    public StringBuilder finalText = new(2048);

    /// <summary>The text as given, before shaping.</summary>
    public string? OriginalText => originalText;

    public bool PreserveNumbers
    {
        get => preserveNumbers;
        set => SetOption(ref preserveNumbers, value);
    }

    public bool Farsi
    {
        get => farsi;
        set => SetOption(ref farsi, value);
    }

    public bool FixTags
    {
        get => fixTags;
        set => SetOption(ref fixTags, value);
    }

    public bool ForceFix
    {
        get => forceFix;
        set => SetOption(ref forceFix, value);
    }

    /// <summary>Reading gives the text shown (shaped in right-to-left mode); writing shapes it when needed.</summary>
    public override string text
    {
        get => base.text;
        set => SetTextValue(value ?? "");
    }

    public void SetText(string value) => text = value;

    /// <summary>Shows the text of a key and group in the active language; nothing when either is empty.</summary>
    public void SetLocale(string? key, string? group)
    {
        if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(group))
        {
            return;
        }
        localeKey = key;
        localeGroup = group;
        text = LocaleManager.GetText(key, group, SystemLanguage.Unknown);
    }

    /// <summary>Takes the active language's font and material variant (the "-rtl" one in right-to-left mode).</summary>
    public void SetFont()
    {
        if (!localeFont)
        {
            return;
        }
        font = LocaleManager.GetFont();
        fontMaterial = LocaleManager.GetFontMaterial(materialName, rtlOn ? "-rtl" : "");
    }

    public void OnLocaleRegionChange()
    {
        if (!IsAlive)
        {
            return;
        }
        SetFont();
        SetLocale(localeKey, localeGroup);
    }

    /// <summary>Shapes the original text again (right-to-left mode only).</summary>
    public void UpdateText()
    {
        if (!rtlOn)
        {
            return;
        }
        originalText ??= "";
        if (forceFix || RtlShaper.IsRtlInput(originalText))
        {
            isRightToLeftText = true;
            base.text = GetFixedText(originalText);
        }
        else
        {
            isRightToLeftText = false;
            base.text = originalText;
        }
        SetLayoutDirty();
    }

    /// <summary>The shaped text in visual order (reversed by whole characters), or the input outside right-to-left mode.</summary>
    public string GetFixedText(string input)
    {
        if (!rtlOn || string.IsNullOrEmpty(input))
        {
            return input;
        }
        finalText.Clear();
        RtlShaper.Shape(input, finalText, farsi, fixTags, preserveNumbers);
        RtlShaper.ReverseElements(finalText, fixTags);
        isRightToLeftText = true;
        return finalText.ToString();
    }

    protected override void Awake()
    {
        base.Awake();
        LocaleManager.Register(this);
        SetFont();
        SetLocale(localeKey, localeGroup);
    }

    protected override void OnEnable()
    {
        SetFont();
        base.OnEnable();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        LocaleManager.UnRegister(this);
    }

    protected override void Update()
    {
        if (rtlOn && havePropertiesChanged)
        {
            UpdateText();
        }
    }

    private void SetTextValue(string value)
    {
        if (!rtlOn)
        {
            if (LocaleManager.Language != SystemLanguage.Faroese || !RtlShaper.IsRtlInput(value))
            {
                base.text = value;
                return;
            }
            preserveNumbers = true;
            farsi = true;
            fixTags = true;
            rtlOn = true;
            SetLayoutDirty();
            fontMaterial = LocaleManager.GetFontMaterial(materialName, "-rtl");
            if (rtlAutoAlignment && horizontalAlignment == HorizontalAlignmentOptions.Left)
            {
                horizontalAlignment = HorizontalAlignmentOptions.Right;
            }
        }
        if (value == originalText)
        {
            return;
        }
        originalText = value;
        UpdateText();
    }

    private void SetOption(ref bool field, bool value)
    {
        if (rtlOn && field != value)
        {
            field = value;
            SetLayoutDirty();
        }
    }
}
