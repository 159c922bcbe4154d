namespace Backend.Security;

/// <summary>An account of an outside sign-in provider, as a verified provider token names it.</summary>
internal sealed record ProviderIdentity(string Subject, string Name, string Email);
