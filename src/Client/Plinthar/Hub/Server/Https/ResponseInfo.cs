using Google.Protobuf;
using Plinthar.Protocol;

namespace Plinthar.Hub.Server.Https;

/// <summary>A decoded answer: the code and message of its header and the parsed response message.</summary>
public readonly record struct ResponseInfo(ErrorCode ErrorCode, string ErrorMessage, IMessage Message);
