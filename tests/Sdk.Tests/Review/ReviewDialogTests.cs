/*
 * Plays a person answering the review sheet: a flow is requested and launched, the sheet appears,
 * and a simulated pointer click on one of its buttons closes it. Frames are stepped by hand
 * between these stages, because the ticket, the sheet and the pointer input each need one to take
 * effect.
 */
using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.Scene;
using Engine.UI;
using Sdk.Delivery;
using Sdk.Review;

namespace Sdk.Tests.Review;

public sealed class ReviewDialogTests : IDisposable
{
    private readonly EngineRuntime _runtime = new();
    private readonly SdkHost _sdk = SdkHost.Install(new SdkHost(new SdkHostOptions { Workers = SdkWorkerMode.Manual }));

    public ReviewDialogTests()
    {
        _runtime.Screen.SetSize(1280, 720);
        // Needed for the pointer input to reach the buttons.
        EventSystem.Install(_runtime);
    }

    public void Dispose()
    {
        _runtime.Dispose();
        SdkHost.Install(new SdkHost());
    }

    private void Click(SceneObject target)
    {
        var rect = ((RectTransform)target.Transform).WorldRect();
        var centre = new Vector2(rect.x + rect.width / 2f, rect.y + rect.height / 2f);
        // Press and release get a frame each, as a click is a press followed by a release on the
        // same object; both fed before one step could pass unnoticed.
        _runtime.Pointer.Feed(centre, true);
        _runtime.Step(1f / 60f);
        _runtime.Pointer.Feed(centre, false);
        _runtime.Step(1f / 60f);
    }

    [Theory]
    [InlineData("Rate", "rate")]
    [InlineData("Later", "not now")]
    public void The_sheet_asks_the_person_closes_on_their_click_and_the_flow_ends_without_error(string button, string choice)
    {
        var dialog = new ReviewDialog();
        ReviewManager.Instance.Dialog = dialog;
        var ticket = ReviewManager.Instance.RequestReviewFlow();
        _runtime.Step(1f / 60f);

        // The launch takes the result of the finished request, so the frame above has to come
        // first.
        var launch = ReviewManager.Instance.LaunchReviewFlow(ticket.Result!);
        _runtime.Step(1f / 60f);
        Assert.NotNull(dialog.Sheet);
        Assert.False(launch.IsDone);
        var title = dialog.Sheet!.Transform.Find("Dim")!.Find("Panel")!.Find("Title")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal("Rate this game?", title.text);

        Click(dialog.Sheet.Transform.Find("Dim")!.Find("Panel")!.Find(button)!.SceneObject);

        Assert.True(launch.IsDone);
        // Both buttons end without error, so a caller cannot tell from the result whether the
        // person agreed; only the journal entry below names the choice.
        Assert.Equal(ReviewErrorCode.NoError, launch.Error);
        Assert.Null(dialog.Sheet);
        Assert.Contains(_sdk.Journal.Of("Review"), e => e.ToString().Contains("choice=" + choice, StringComparison.Ordinal));
    }
}
