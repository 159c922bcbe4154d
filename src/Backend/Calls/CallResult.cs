using Google.Protobuf;
using Plinthar.Protocol;

namespace Backend.Calls;

/// <summary>The answer of a call: the code and message of the answer header, and the body message (none for most failures).</summary>
internal readonly record struct CallResult(ErrorCode Code, string Message, IMessage? Body)
{
    public static CallResult Ok(IMessage body) => new(ErrorCode.Success, "OK", body);

    public static CallResult Fail(ErrorCode code, string message, IMessage? body = null) => new(code, message, body);

    public static CallResult Invalid(string message) => new(ErrorCode.ParameterError, message, null);
}
