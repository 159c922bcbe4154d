using Plinthar.Protocol;

namespace Backend.Storage;

/// <summary>The outcome of checking a token: the player it names, or the code the caller gets.</summary>
internal readonly record struct SessionCheck(ErrorCode Code, string Message, ulong PlayerId)
{
    public bool Ok => Code == ErrorCode.Success;

    public static SessionCheck Of(ulong playerId) => new(ErrorCode.Success, "", playerId);

    public static SessionCheck Fail(ErrorCode code, string message) => new(code, message, 0);
}
