/*
 * Holds the attribution texts of the install, which ProfileGlobal hands out as a whole through
 * Marketing instead of forwarding them singly. Each setter goes through Set with false as its last
 * argument.
 */
using Plinthar.Hub.Profile.Base;

namespace Plinthar.Hub.Profile.DataV2;

/// <summary>The attribution of the install: tracker, network, campaign, ad group, creative and click label.</summary>
public sealed class ProfileChannelData : ProfileBase
{
    /// <summary>
    /// These field names are the member names under channelData in the stored text; the property
    /// names can change without touching saved data, the field names cannot.
    /// </summary>
    private string? tracker = string.Empty;
    private string? network = string.Empty;
    private string? campaign = string.Empty;
    private string? adGroup = string.Empty;
    private string? creative = string.Empty;
    private string? clickLabel = string.Empty;

    public string? Tracker
    {
        get => tracker;
        set => Set(ref tracker, value, false);
    }

    public string? Network
    {
        get => network;
        set => Set(ref network, value, false);
    }

    public string? Campaign
    {
        get => campaign;
        set => Set(ref campaign, value, false);
    }

    public string? AdGroup
    {
        get => adGroup;
        set => Set(ref adGroup, value, false);
    }

    public string? Creative
    {
        get => creative;
        set => Set(ref creative, value, false);
    }

    public string? ClickLabel
    {
        get => clickLabel;
        set => Set(ref clickLabel, value, false);
    }
}
