using Sdk.Delivery;

namespace Sdk.Review;

/// <summary>
/// Stand-in of the store's in-app review: a request hands out a ticket, a launch with the ticket runs the review
/// flow. With a dialog installed the flow asks the person at the computer ("Rate this game?"); without one it answers
/// with the scripted choice on the next frame. Either way the store only says whether the flow ran, never the choice.
/// </summary>
public sealed class ReviewManager : SdkStandIn
{
    private int _serial;

    public ReviewManager()
        : base("Review")
    {
    }

    public static ReviewManager Instance => SdkHost.Current.Get<ReviewManager>();

    /// <summary>Scripted: the error code a request answers with.</summary>
    public ReviewErrorCode ScriptedRequestError { get; set; }

    /// <summary>Scripted: the error code a launch answers with.</summary>
    public ReviewErrorCode ScriptedLaunchError { get; set; }

    /// <summary>Scripted: frames a request takes before it answers (at least 1).</summary>
    public int ScriptedRequestFrames { get; set; } = 1;

    /// <summary>Scripted: frames a launch takes before it answers when no dialog is installed (at least 1).</summary>
    public int ScriptedLaunchFrames { get; set; } = 1;

    /// <summary>Scripted: the choice made when no dialog is installed.</summary>
    public bool ScriptedChoice { get; set; } = true;

    /// <summary>The sheet shown by a launch; the game installs the window's, headless runs have none.</summary>
    public IReviewDialog? Dialog { get; set; }

    public ReviewOperation<PlayReviewInfo> RequestReviewFlow()
    {
        Call("requestReviewFlow").Record();
        var operation = new ReviewOperation<PlayReviewInfo>();
        var error = ScriptedRequestError;
        After(Math.Max(1, ScriptedRequestFrames), () =>
        {
            var ticket = error == ReviewErrorCode.NoError ? new PlayReviewInfo(++_serial) : null;
            Callback("reviewFlowRequested").Arg("error", error.ToString()).Arg("ticket", ticket is null ? 0 : ticket.Serial).Record();
            operation.Complete(error, ticket);
        });
        return operation;
    }

    public ReviewOperation<PlayReviewInfo> LaunchReviewFlow(PlayReviewInfo ticket)
    {
        ArgumentNullException.ThrowIfNull(ticket);
        Call("launchReviewFlow").Arg("ticket", ticket.Serial).Record();
        var operation = new ReviewOperation<PlayReviewInfo>();
        var error = ScriptedLaunchError;
        void Finish(bool rated)
        {
            Callback("reviewFlowLaunched").Arg("error", error.ToString()).Arg("choice", rated ? "rate" : "not now").Record();
            operation.Complete(error, null);
        }
        if (error == ReviewErrorCode.NoError && Dialog is { } dialog)
        {
            dialog.Show(Finish);
        }
        else
        {
            bool choice = ScriptedChoice;
            After(Math.Max(1, ScriptedLaunchFrames), () => Finish(choice));
        }
        return operation;
    }

    private void After(int frames, Action action)
    {
        if (frames <= 1)
        {
            Deliver(SdkDelivery.NextFrame, action);
            return;
        }
        Deliver(SdkDelivery.NextFrame, () => After(frames - 1, action));
    }
}
