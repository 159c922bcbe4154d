/*
 * Holds the outside account and service ids, which ProfileGlobal forwards one by one. Its private
 * field names are the keys in the stored text and must not change while saved profiles use them.
 */
using Plinthar.Hub.Profile.Base;

namespace Plinthar.Hub.Profile.DataV2;

/// <summary>Linked outside accounts and the ids of the outside services.</summary>
public sealed class ProfileServiceData : ProfileBase
{
    private string? facebookId = string.Empty;
    private string? facebookName = string.Empty;
    private string? facebookEmail = string.Empty;
    private string? appleAccountId = string.Empty;
    private string? appleName = string.Empty;
    private string? appleEmail = string.Empty;
    private string? adjustId = string.Empty;
    private string? firebaseId = string.Empty;

    public string? FacebookId
    {
        get => facebookId;
        // FacebookId and AdjustId pass true as the last argument of Set; the other setters here
        // pass false, AppleAccountId included.
        set => Set(ref facebookId, value, true);
    }

    public string? FacebookName
    {
        get => facebookName;
        set => Set(ref facebookName, value, false);
    }

    public string? FacebookEmail
    {
        get => facebookEmail;
        set => Set(ref facebookEmail, value, false);
    }

    public string? AppleAccountId
    {
        get => appleAccountId;
        set => Set(ref appleAccountId, value, false);
    }

    public string? AppleName
    {
        get => appleName;
        set => Set(ref appleName, value, false);
    }

    public string? AppleEmail
    {
        get => appleEmail;
        set => Set(ref appleEmail, value, false);
    }

    public string? AdjustId
    {
        get => adjustId;
        set => Set(ref adjustId, value, true);
    }

    /// <summary>
    /// ProfileGlobal offers this value as FirebaseInstanceId, so a search for uses has to cover
    /// both names.
    /// </summary>
    public string? FirebaseId
    {
        get => firebaseId;
        set => Set(ref firebaseId, value, false);
    }
}
