using Sdk.Delivery;

namespace Sdk.Ump;

/// <summary>
/// Stand-in of the user-messaging (consent) platform: the consent information update, the consent form when one is
/// required, and whether ads may be requested. Both answers arrive on the platform's own thread. There is no form
/// on the desktop yet: when one is required, the person's choice is the scripted <see cref="UserConsents"/>.
/// </summary>
public sealed class ConsentPlatform : SdkStandIn
{
    private readonly object _gate = new();
    private ConsentStatus _status;
    private bool _userConsented;

    public ConsentPlatform()
        : base("UMP")
    {
    }

    public static ConsentPlatform Instance => SdkHost.Current.Get<ConsentPlatform>();

    /// <summary>Scripted: the error the information update answers with (none: it succeeds).</summary>
    public FormError? UpdateError { get; set; }

    /// <summary>Scripted: whether the user must be asked (false: outside the regions that need a form).</summary>
    public bool FormRequired { get; set; }

    /// <summary>Scripted: the error the form answers with (none: the form closes normally).</summary>
    public FormError? FormError { get; set; }

    /// <summary>Scripted: what the user chooses on the form.</summary>
    public bool UserConsents { get; set; } = true;

    public ConsentStatus Status
    {
        get
        {
            lock (_gate)
            {
                return _status;
            }
        }
    }

    public void Update(ConsentRequestParameters request, Action<FormError?> onConsentInfoUpdated)
    {
        Call("update").Arg("tagForUnderAgeOfConsent", request.TagForUnderAgeOfConsent).Record();
        var error = UpdateError;
        bool required = FormRequired;
        Deliver(SdkDelivery.Worker, () =>
        {
            if (error is null)
            {
                lock (_gate)
                {
                    _status = required ? ConsentStatus.Required : ConsentStatus.NotRequired;
                }
            }
            Callback("onConsentInfoUpdated").Arg("error", error?.ToString() ?? "none").Arg("status", Status.ToString()).Record();
            onConsentInfoUpdated(error);
        });
    }

    public void LoadAndShowConsentFormIfRequired(Action<FormError?> onFormDismissed)
    {
        Call("loadAndShowConsentFormIfRequired").Record();
        var error = FormError;
        bool consents = UserConsents;
        Deliver(SdkDelivery.Worker, () =>
        {
            bool shown;
            lock (_gate)
            {
                shown = _status == ConsentStatus.Required && error is null;
                if (shown)
                {
                    _status = ConsentStatus.Obtained;
                    _userConsented = consents;
                }
            }
            var answer = Callback("onConsentFormDismissed").Arg("error", error?.ToString() ?? "none").Arg("formShown", shown);
            if (shown)
            {
                answer.Arg("userConsents", consents);
            }
            answer.Record();
            onFormDismissed(error);
        });
    }

    /// <summary>True when consent is not needed here or the user gave it.</summary>
    public bool CanRequestAds()
    {
        bool can;
        lock (_gate)
        {
            can = _status == ConsentStatus.NotRequired || (_status == ConsentStatus.Obtained && _userConsented);
        }
        Call("canRequestAds").Arg("answer", can).Record();
        return can;
    }
}
