/*
 * Checks the general notice dialog by opening it from a UINoticeData and looking at the resulting
 * widgets. Each test calls UINotice.Open, steps the game by a frame or more, then reads the R_
 * parts or invokes a button's onClick as a press would. Closing is judged by IsAlive after another
 * step, so a press needs a frame behind it before its effect is asserted. xUnit builds a new
 * instance for each test case, so no dialog carries over from one to the next.
 */
using System.Numerics;
using Engine.UI;
using Framework.UI;
using Scripts;

namespace Client.Tests.Dialogs;

public sealed class UINoticeTests : IDisposable
{
    private readonly DialogGame _game = new();

    public void Dispose() => _game.Dispose();

    public static TheoryData<float, float, float, float> Sizes => new()
    {
        { 660, 400, 660, 450 },            // the defaults: the height is raised to its minimum
        { 2000, 800, 1200, 700 },          // both cut to their maximum
        { 100, 100, 600, 450 },            // both raised to their minimum
        { 900, 500, 900, 500 },            // inside the range: kept
        { float.NaN, float.NaN, 600, 450 }, // not a number (a script's mistake): the smallest frame
    };

    /// <summary>
    /// The first two numbers of a row are the asked width and height, the last two the shown ones.
    /// Together the rows pin a width range of 600 to 1200 and a height range of 450 to 700.
    /// </summary>
    [Theory, MemberData(nameof(Sizes))]
    public void The_frame_takes_the_asked_size_within_its_limits_and_the_data_says_so(float w, float h, float shownW, float shownH)
    {
        var data = new UINoticeData { w = w, h = h };
        var notice = UINotice.Open(data);
        _game.Frames();

        Assert.Equal(new Vector2(shownW, shownH), notice.R_Frame!.sizeDelta);
        // The limited size is written back into the caller's own data object: asking for 2000 by
        // 800 leaves 1200 and 700 in it.
        Assert.Equal((shownW, shownH), (data.w, data.h));
        // The laid-out rectangle must agree with sizeDelta, which holds only while the frame's
        // anchors do not stretch it with its parent.
        Assert.Equal((shownW, shownH), (notice.R_Frame.rect.width, notice.R_Frame.rect.height));
    }

    [Theory]
    [InlineData(false, true)]  // the defaults: OK and close
    [InlineData(true, true)]   // all three
    [InlineData(true, false)]  // OK and Cancel only
    [InlineData(false, false)] // OK only: the notice can be left only through OK
    public void The_buttons_shown_follow_the_data_and_OK_always_shows(bool cancelEnable, bool closeEnable)
    {
        var notice = UINotice.Open(new UINoticeData { cancelEnable = cancelEnable, closeEnable = closeEnable });
        _game.Frames();

        Assert.True(notice.R_BtOk!.SceneObject.ActiveInHierarchy);
        Assert.Equal(cancelEnable, notice.R_BtCancel!.SceneObject.ActiveInHierarchy);
        Assert.Equal(closeEnable, notice.R_BtClose!.SceneObject.ActiveInHierarchy);
        // alone, OK is centred in its row; beside Cancel it keeps its own side
        float okX = ((RectTransform)notice.R_BtOk.Transform).anchoredPosition.X;
        float cancelX = ((RectTransform)notice.R_BtCancel.Transform).anchoredPosition.X;
        // Checks both directions at once: x must be exactly 0 without Cancel and must differ from
        // 0 with it.
        Assert.Equal(!cancelEnable, okX == 0f);
        if (cancelEnable)
        {
            Assert.True(okX > cancelX);
        }
    }

    [Fact]
    public void Texts_show_as_given_and_empty_ones_take_the_defaults()
    {
        // An empty okText and a null cancelText both fall back to a default, while an empty desc
        // stays empty. The title is not set at all here, so the template's own shows.
        var plain = UINotice.Open(new UINoticeData { desc = "", okText = "", cancelText = null });
        var given = UINotice.Open(new UINoticeData { title = "Update", desc = "A new build.", okText = "Go", cancelText = "Not now" });
        _game.Frames();

        Assert.Equal(("Notice", "", "Ok", "Cancel"), (plain.R_Title!.text, plain.R_Desc!.text, plain.R_TextOk!.text, plain.R_TextCancel!.text));
        Assert.Equal(("Update", "A new build.", "Go", "Not now"), (given.R_Title!.text, given.R_Desc!.text, given.R_TextOk!.text, given.R_TextCancel!.text));
        // a given title stays when the language changes; the template's own title follows it
        Assert.True(LocaleManager.SetLanguage(Engine.SystemLanguage.French));
        Assert.Equal("Update", given.R_Title.text);
        Assert.Equal(LocaleManager.GetText("lang_common_notice", "loading", Engine.SystemLanguage.Unknown), plain.R_Title.text);
        // Without this check the line above would also pass if the French lookup had simply
        // returned the English text.
        Assert.NotEqual("Notice", plain.R_Title.text);
    }

    [Fact]
    public void Every_notice_is_a_new_dialog_on_the_canvas_above_the_loading_screen()
    {
        var first = UINotice.Open(new UINoticeData());
        var second = UINotice.Open(new UINoticeData());
        _game.Frames();

        Assert.NotSame(first, second);
        // Two on the canvas means the second call did not replace or reuse the first dialog.
        Assert.Equal(2, _game.CountOnNoticeCanvas<UINotice>());
        var canvas = first.SceneObject.GetComponentInParent<UICanvas>()!;
        Assert.Equal(5000, canvas.canvas!.sortingOrder);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OK_runs_its_callback_each_press_and_closes_only_when_asked(bool okClose)
    {
        int pressed = 0;
        var notice = UINotice.Open(new UINoticeData { okClose = okClose, okCb = () => pressed++ });
        _game.Frames();

        notice.R_BtOk!.onClick.Invoke();
        _game.Frames();
        Assert.Equal(1, pressed);
        Assert.Equal(!okClose, notice.IsAlive);
        // Only a notice that stayed open can be pressed again; the second press shows that the
        // callback is not used up by the first.
        if (!okClose)
        {
            notice.R_BtOk.onClick.Invoke();
            _game.Frames();
            Assert.Equal(2, pressed);
            Assert.True(notice.IsAlive);
        }
    }

    [Fact]
    public void Cancel_runs_its_callback_then_closes_and_the_close_button_runs_none()
    {
        var calls = new List<string>();
        // Both notices share this data, and okCb records too, so a callback run by the wrong
        // button would show up in the list.
        var data = new UINoticeData { cancelEnable = true, okCb = () => calls.Add("ok"), cancelCb = () => calls.Add("cancel") };
        var cancelled = UINotice.Open(data);
        var closed = UINotice.Open(data);
        _game.Frames();

        cancelled.R_BtCancel!.onClick.Invoke();
        closed.R_BtClose!.onClick.Invoke();
        _game.Frames();

        // One entry proves two things: Cancel ran its callback once, and the close button added
        // nothing.
        Assert.Equal(["cancel"], calls);
        Assert.False(cancelled.IsAlive);
        Assert.False(closed.IsAlive);
    }

    [Fact]
    public void A_failing_callback_leaves_the_notice_open()
    {
        var notice = UINotice.Open(new UINoticeData
        {
            cancelEnable = true,
            okCb = () => throw new InvalidOperationException("ok failed"),
            cancelCb = () => throw new InvalidOperationException("cancel failed"),
        });
        _game.Frames();

        // The exception must come out of Invoke to the caller rather than be swallowed by the
        // dialog.
        Assert.Throws<InvalidOperationException>(() => notice.R_BtOk!.onClick.Invoke());
        Assert.Throws<InvalidOperationException>(() => notice.R_BtCancel!.onClick.Invoke());
        _game.Frames();

        // Checked after a frame, since a close that was requested despite the exception would show
        // only then.
        Assert.True(notice.IsAlive);
    }

    [Fact]
    public void A_long_text_scrolls_and_a_short_one_fills_the_view()
    {
        string longText = string.Join("\n", Enumerable.Range(1, 30).Select(i => $"Line {i} of a long notice."));
        var shortNotice = UINotice.Open(new UINoticeData { desc = "One line." });
        var longNotice = UINotice.Open(new UINoticeData { desc = longText });
        _game.Frames(2);

        // If the viewport has no RectTransform the height becomes 0, and the next assertion fails
        // instead of the later ones comparing against nothing.
        float view = DialogGame.Part(longNotice, "Root/R_Frame/ScrollView/Viewport").Transform is RectTransform v ? v.rect.height : 0f;
        Assert.True(view > 100f);
        // The short text's rectangle is as high as the view, within a tolerance of 1 unit,
        // although one line needs far less.
        Assert.Equal(view, shortNotice.R_Desc!.rectTransform.rect.height, 1f);
        float content = longNotice.R_Desc!.rectTransform.rect.height;
        Assert.True(content > view * 2, $"content {content} in a view of {view}");
        // The scrolled rectangle must hold the whole rendered text, or the last lines could not be
        // reached.
        Assert.True(content >= longNotice.R_Desc.textBounds.height);
    }
}
