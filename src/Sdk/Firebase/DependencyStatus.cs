/*
 * Outcomes FirebaseApp's dependency check can be scripted to return; the journal shows them by
 * member name, not number.
 */
namespace Sdk.Firebase;

/// <summary>The result of Firebase's dependency check.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavilableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdaterequired = 5,
    UnavailableUpdating = 6,
    UnavailableOther = 7,
}
