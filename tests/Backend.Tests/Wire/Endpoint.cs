namespace Backend.Tests.Wire;

/// <summary>One row of the endpoint table as the client knows it.</summary>
internal sealed record Endpoint(string Path, string Method, bool Compress);
