using System.Collections;
using Plinthar.Core;
using Plinthar.Service.Base;
using Sdk.Review;

namespace Plinthar.Service.Services.GooglePlay;

/// <summary>
/// The store-review adapter, which the service hub always makes. A preparation fetches a review ticket; a start runs
/// the review flow with it (after a preparation still under way) and reports whether the flow ran without error.
/// Each ticket serves one start.
/// </summary>
public class ServiceGooglePlay : ServiceBase
{
    private readonly ReviewManager _reviewManager;
    private PlayReviewInfo? _playReviewInfo;
    private bool _preparing;

    public ServiceGooglePlay() => _reviewManager = ReviewManager.Instance;

    /// <summary>Whether a preparation waits for the store.</summary>
    public bool IsPreparing => _preparing;

    /// <summary>Whether a ticket is kept for the next start.</summary>
    public bool HasReviewInfo => _playReviewInfo is not null;

    public override void Init()
    {
    }

    public void ReviewPrepare() => UtilsTimer.Instance.StartCoroutine(PrepareAsync());

    /// <summary>Starts the review flow; <paramref name="callback"/> is called once, true when the flow completed without error.</summary>
    public void ReviewStart(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        UtilsTimer.Instance.StartCoroutine(OpenReviewAsync(callback));
    }

    private IEnumerator PrepareAsync()
    {
        _preparing = true;
        var request = _reviewManager.RequestReviewFlow();
        while (!request.IsDone)
        {
            yield return null;
        }
        _preparing = false;
        if (request.Error != ReviewErrorCode.NoError)
        {
            UtilsLog.E("In App Review ReviewPrepare Error : {0}", request.Error.ToString());
            yield break;
        }
        _playReviewInfo = request.Result;
    }

    private IEnumerator OpenReviewAsync(Action<bool> callback)
    {
        while (_preparing)
        {
            yield return null;
        }
        var ticket = _playReviewInfo;
        if (ticket is null)
        {
            UtilsLog.E("In App Review Launch Error : _playReviewInfo is null (没有拉到信息)!");
            callback(false);
            yield break;
        }
        var launch = _reviewManager.LaunchReviewFlow(ticket);
        while (!launch.IsDone)
        {
            yield return null;
        }
        _playReviewInfo = null;
        if (launch.Error == ReviewErrorCode.NoError)
        {
            callback(true);
            yield break;
        }
        UtilsLog.E("In App Review Launch Error : {0}", launch.Error.ToString());
        callback(false);
    }
}
