/*
 * Checks the two steps of a store review: ReviewPrepare requests a ticket over some frames, and
 * ReviewStart launches the flow with it and reports a bool to its callback. ReviewManager's
 * scripted settings decide how many frames each step takes and whether it fails. Tests step the
 * world between calls and compare both the answers and the recorded calls, whose ticket numbers
 * show which request a launch used.
 */
using Client.Tests.Service;
using Plinthar.Service.Services.GooglePlay;
using Sdk.Review;

namespace Client.Tests.Devices;

public class StoreReviewTests
{
    /// <summary>
    /// Hands ownership of the world to the caller, which must dispose it; the tests do so with a
    /// using declaration right after the call.
    /// </summary>
    private static (ServiceWorld World, ServiceGooglePlay Review, List<bool> Answers) Start()
    {
        var world = new ServiceWorld(config: null);
        var review = new ServiceGooglePlay();
        review.Init();
        return (world, review, new List<bool>());
    }

    private static void Frames(ServiceWorld world, int n)
    {
        for (int i = 0; i < n; i++)
        {
            world.Runtime.Step(1f / 60f);
        }
    }

    [Fact]
    public void A_start_without_a_preparation_answers_false_in_the_same_call()
    {
        var (world, review, answers) = Start();
        using var _ = world;

        review.ReviewStart(answers.Add);

        // No frame has passed since the start, so the false must have been delivered from inside
        // ReviewStart.
        Assert.Equal(new[] { false }, answers);
        Assert.DoesNotContain(world.Calls("Review"), c => c.StartsWith("launchReviewFlow", StringComparison.Ordinal));
    }

    [Fact]
    public void A_prepared_ticket_serves_one_start_and_the_next_start_answers_false()
    {
        var (world, review, answers) = Start();
        using var _ = world;
        review.ReviewPrepare();
        Frames(world, 3);
        Assert.True(review.HasReviewInfo);

        review.ReviewStart(answers.Add);
        Frames(world, 3);
        // The first launch has completed and used up the ticket, so this start has nothing to
        // launch with and answers at once.
        review.ReviewStart(answers.Add);

        Assert.Equal(new[] { true, false }, answers);
        Assert.False(review.HasReviewInfo);
    }

    [Fact]
    public void A_start_during_a_preparation_waits_for_it_and_launches_with_the_fresh_ticket()
    {
        var (world, review, answers) = Start();
        using var _ = world;
        // Set before the preparation so that the request is still running when the start is made.
        ReviewManager.Instance.ScriptedRequestFrames = 4;
        review.ReviewPrepare();
        review.ReviewStart(answers.Add);
        Assert.True(review.IsPreparing);

        // Two of the four request frames leave the start waiting. The six that follow cover the
        // rest of the request and the launch.
        Frames(world, 2);
        Assert.Empty(answers);
        Frames(world, 6);

        Assert.Equal(new[] { true }, answers);
        Assert.Equal(new[] { "requestReviewFlow()", "launchReviewFlow(ticket=1)" }, world.Calls("Review"));
    }

    [Fact]
    public void A_second_start_while_the_first_launch_runs_launches_again_with_the_same_ticket()
    {
        var (world, review, answers) = Start();
        using var _ = world;
        // With a launch of three frames, the second start one frame later meets the first still
        // under way. The ticket is not given up until a launch ends, so both launches carry ticket
        // 1 and both callbacks hear true.
        ReviewManager.Instance.ScriptedLaunchFrames = 3;
        review.ReviewPrepare();
        Frames(world, 2);

        review.ReviewStart(answers.Add);
        Frames(world, 1);
        review.ReviewStart(answers.Add);
        Frames(world, 6);

        Assert.Equal(new[] { true, true }, answers);
        Assert.Equal(new[] { "requestReviewFlow()", "launchReviewFlow(ticket=1)", "launchReviewFlow(ticket=1)" }, world.Calls("Review"));
    }

    public static TheoryData<ReviewErrorCode, ReviewErrorCode, bool[]> Outcomes => new()
    {
        { ReviewErrorCode.NoError, ReviewErrorCode.NoError, new[] { true } },                           // the flow ran
        { ReviewErrorCode.NoError, ReviewErrorCode.ErrorLaunchingFlow, new[] { false } },               // the launch failed
        { ReviewErrorCode.PlayStoreNotFound, ReviewErrorCode.NoError, new[] { false } },                // no ticket to launch with
    };

    [Theory, MemberData(nameof(Outcomes))]
    public void The_callback_hears_once_whether_the_flow_ran(ReviewErrorCode request, ReviewErrorCode launch, bool[] expected)
    {
        var (world, review, answers) = Start();
        using var _ = world;
        ReviewManager.Instance.ScriptedRequestError = request;
        ReviewManager.Instance.ScriptedLaunchError = launch;
        review.ReviewPrepare();
        Frames(world, 2);

        review.ReviewStart(answers.Add);
        Frames(world, 4);

        Assert.Equal(expected, answers);
        // Holds for all three rows: a launch uses up the ticket even when it fails, and a failed
        // request never brought one.
        Assert.False(review.HasReviewInfo);
    }

    [Fact]
    public void A_failed_preparation_keeps_the_ticket_of_an_earlier_unused_one()
    {
        var (world, review, answers) = Start();
        using var _ = world;
        review.ReviewPrepare();
        Frames(world, 2);
        // The error applies from the second preparation on; the first has already stored its
        // ticket. A failed request must not clear that ticket, and the launch below still carries
        // number 1.
        ReviewManager.Instance.ScriptedRequestError = ReviewErrorCode.ErrorRequestingFlow;
        review.ReviewPrepare();
        Frames(world, 2);

        review.ReviewStart(answers.Add);
        Frames(world, 3);

        Assert.Equal(new[] { true }, answers);
        Assert.Contains("launchReviewFlow(ticket=1)", world.Calls("Review"));
    }

    [Fact]
    public void A_start_without_a_callback_is_refused_before_anything_starts()
    {
        var (world, review, _) = Start();
        using var __ = world;
        review.ReviewPrepare();
        Frames(world, 2);

        // The callback is checked before the ticket is touched, so the refused call leaves the
        // ticket ready for a proper start.
        Assert.Throws<ArgumentNullException>(() => review.ReviewStart(null!));
        Assert.True(review.HasReviewInfo);
    }
}
