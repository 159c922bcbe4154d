namespace Backend.Tests.Wire;

/// <summary>A decoded answer: HTTP status, the code and message of its header, and its parsed body.</summary>
internal sealed record Answer<T>(int Status, int Code, string Message, T Body);
