using Google.Protobuf;

namespace Backend.Calls;

/// <summary>One backend call: its path, the method text of its header, whether it needs a signed-in player, and its handler.</summary>
internal sealed record CallRoute(string Name, string Path, string Method, bool NeedsLogin, MessageParser Parser, Func<CallContext, IMessage, CallResult> Handle);
