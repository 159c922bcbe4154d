namespace Backend.Tests.Wire;

/// <summary>An answer as it came off the socket.</summary>
internal sealed record RawAnswer(int Status, string? Header, byte[] Body);
