/*
 * Checks the right-to-left shaper in two stages: letters first become contextual presentation
 * forms in logical order, then the result is reversed into visual order for drawing. The Shape
 * helper runs the first stage alone, Visual runs both on one StringBuilder, and Reverse feeds raw
 * text to the second stage. Hex spells a result as code units, so a wrong form can be read off a
 * failed assertion.
 */
using System.Text;
using Engine.Text;

namespace Engine.Tests.Text;

public class RtlShaperTests
{
    private static string Shape(string input, bool farsi = true, bool fixTags = true, bool preserveNumbers = true)
    {
        var sb = new StringBuilder();
        RtlShaper.Shape(input, sb, farsi, fixTags, preserveNumbers);
        return sb.ToString();
    }

    /// <summary>
    /// Shaping has to come before reversal, because a letter's form depends on its logical
    /// neighbours: FEB3 FEFC FEE1 is worked out first and then flipped to FEE1 FEFC FEB3.
    /// </summary>
    private static string Visual(string input)
    {
        var sb = new StringBuilder();
        RtlShaper.Shape(input, sb, true, true, true);
        RtlShaper.ReverseElements(sb, keepTags: true);
        return sb.ToString();
    }

    private static string Hex(string s) => string.Join(" ", s.Select(c => ((int)c).ToString("X4")));

    [Theory]
    [InlineData("سلام", "FEB3 FEFC FEE1")]          // seen initial, lam-alef final, meem isolated
    [InlineData("فارسی", "FED3 FE8E FEAD FEB3 FBFD")] // alef does not join forward, so reh stands alone
    [InlineData("کتاب", "FB90 FE98 FE8E FE8F")]     // keheh initial, teh medial, alef final, beh isolated
    [InlineData("پنج", "FB58 FEE8 FE9E")]            // peh initial, noon medial, jeem final
    [InlineData("گل", "FB94 FEDE")]                  // gaf initial, lam final
    [InlineData("ژاله", "FB8A FE8D FEDF FEEA")]      // jeh isolated, alef isolated, lam initial, heh final
    [InlineData("لا", "FEFB")]                      // lam-alef alone
    [InlineData("ء", "FE80")]
    public void Persian_words_come_out_in_their_contextual_presentation_forms(string word, string forms)
    {
        Assert.Equal(forms, Hex(Shape(word)));
    }

    [Fact]
    public void Persian_letters_replace_their_arabic_look_alikes_only_when_asked()
    {
        // The input ends in Arabic yeh, U+064A: with farsi on it is treated as Farsi yeh and takes
        // the final form FBFD, with farsi off it keeps the Arabic final form FEF2.
        Assert.Equal("FECB FEE0 FBFD", Hex(Shape("علي")));
        Assert.Equal("FECB FEE0 FEF2", Hex(Shape("علي", farsi: false)));
        Assert.Equal("FB8E", Hex(Shape("ك")));
    }

    [Fact]
    public void A_non_joiner_and_marks_between_letters_are_handled_as_persian_expects()
    {
        // می‌خواهم: the non-joiner stops meem-yeh from joining the khah
        Assert.StartsWith("FEE3 FBFD 200C FEA7", Hex(Shape("می\u200Cخواهم")));
        // a mark between two letters does not break their joining
        Assert.Equal("FE91 064E FEE6", Hex(Shape("بَن")));
    }

    [Fact]
    public void The_reversed_text_reads_in_visual_order_with_numbers_and_latin_kept()
    {
        Assert.Equal("\uFEE1\uFEFC\uFEB3", Visual("سلام"));
        // The digits move to the left end as one run yet keep their own order; a colon between
        // digits and a trailing percent sign stay in that run.
        Assert.Equal("۱۴۰۲ \uFEDD\uFE8E\uFEB3", Visual("سال ۱۴۰۲"));
        Assert.Equal("10:30 \uFEDD\uFE8E\uFEB3", Visual("سال 10:30"));
        Assert.Equal("35% \uFEDD\uFE8E\uFEB3", Visual("سال 35%"));
        Assert.Equal("App Store \uFEE1\uFEFC\uFEB3", Visual("سلام App Store"));
        // A bare reversal would put the closing bracket first, so the pair has to be mirrored to
        // still enclose the word.
        Assert.Equal("(\uFEE1\uFEFC\uFEB3)", Visual("(سلام)"));
    }

    [Fact]
    public void Without_preserved_numbers_digits_are_reversed_with_the_rest()
    {
        var sb = new StringBuilder();
        RtlShaper.Shape("سال ۱۲", sb, true, true, preserveNumbers: false);
        RtlShaper.ReverseElements(sb, true);
        Assert.StartsWith("۲۱ ", sb.ToString());
    }

    [Fact]
    public void Tags_stay_whole_and_unshaped()
    {
        Assert.Equal("<color=#FF0000>\uFEB3\uFEFC\uFEE1</color>", Shape("<color=#FF0000>سلام</color>"));
        Assert.Equal("</b>\uFEE1\uFEFC\uFEB3<b>", Visual("<b>سلام</b>"));
        // a letter joins across a tag
        Assert.Equal("FEB3 003C 0062 003E FEFC FEE1", Hex(Shape("س<b>لام")));
    }

    [Fact]
    public void Reversal_keeps_surrogate_pairs_marks_and_tags_whole()
    {
        Assert.Equal("b\U0001F600a", Reverse("a\U0001F600b", false));
        // The fatha must stay after its beh, or it would attach to a different letter.
        Assert.Equal("c\u0628\u064Ea", Reverse("a\u0628\u064Ec", false));
        Assert.Equal("c\U0001F44D\U0001F3FDa", Reverse("a\U0001F44D\U0001F3FDc", false));
        Assert.Equal("b<i>a", Reverse("a<i>b", true));
        // With keepTags off the angle brackets are ordinary characters and flip one by one.
        Assert.Equal("b>i<a", Reverse("a<i>b", false));
        string emoji = Visual("سلام 😀");
        Assert.StartsWith("😀 ", emoji);
        Assert.False(emoji.Where((c, i) => char.IsHighSurrogate(c) && (i + 1 >= emoji.Length || !char.IsLowSurrogate(emoji[i + 1]))).Any());
    }

    [Theory]
    [InlineData("abc", false)]
    [InlineData("abc سلام", true)]
    [InlineData("\uFEB3", true)]
    [InlineData("שלום", true)]
    [InlineData("日本語", false)]
    public void Right_to_left_input_is_recognised(string text, bool rtl)
    {
        Assert.Equal(rtl, RtlShaper.IsRtlInput(text));
    }

    private static string Reverse(string s, bool keepTags)
    {
        // Reversal only reorders code units, so the output buffer has exactly the input's length.
        var output = new char[s.Length];
        RtlShaper.ReverseElements(s, output, keepTags);
        return new string(output);
    }
}
