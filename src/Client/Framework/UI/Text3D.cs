/*
 * Sends assigned text either straight to the base class or through its right-to-left shaping,
 * depending on the language test and the text itself.
 */
using Engine;
using Engine.Rendering;
using Engine.Text;

namespace Framework.UI;

/// <summary>A text in the world that switches to Persian shaping, right-aligned, when given right-to-left text while Persian is active.</summary>
public class Text3D : RtlWorldText
{
    public override string text
    {
        get => base.text;
        set
        {
            value ??= "";
            if (LocaleManager.Language != SystemLanguage.Faroese || !RtlShaper.IsRtlInput(value))
            {
                base.text = value;
                return;
            }
            PreserveNumbers = true;
            Farsi = true;
            FixTags = true;
            havePropertiesChanged = true;
            int row = (int)alignment / 3;
            // Alignments are numbered in rows of three, so remainder 0 moves to remainder 2 in the
            // same row: 3 becomes 5, while 4 stays.
            if ((int)alignment % 3 == 0)
            {
                alignment = (TextAlignment)(row * 3 + 2);
            }
            // Shaping is repeated only when the unshaped text differs.
            if (value != OriginalText)
            {
                SetOriginalText(value);
                UpdateText();
            }
        }
    }

    public void SetText(string value) => text = value;
}
