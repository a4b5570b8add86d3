namespace Orvane.Server.FakeLightning;

/// <summary>The account a wallet binds to, with the key it was given when it first bound it (none the first time).</summary>
public sealed record WalletAccountBody(string? User, string? Domain, string? AccountKey);
