namespace Orvane.Server.Accounts;

/// <summary>An identity at a provider that a credential has proved.</summary>
public sealed record VerifiedIdentity(string ProviderId, string ProviderUid, string? DisplayName, string? Email);
