using Plinthar.Protocol;

namespace EndToEnd;

/// <summary>What one call delivered: its response, or an error with code, text and message.</summary>
internal sealed record Outcome<TResp>(bool IsResponse, ErrorCode Code, string Text, TResp Message);
