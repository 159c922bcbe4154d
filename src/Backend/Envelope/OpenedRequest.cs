namespace Backend.Envelope;

/// <summary>A request whose header was deciphered: the header fields and the body key the answer is enciphered with.</summary>
internal sealed record OpenedRequest(RequestHeader Header, byte[] BodyKey);
