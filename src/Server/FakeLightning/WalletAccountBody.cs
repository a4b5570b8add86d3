namespace Orvane.Server.FakeLightning;

public sealed record WalletAccountBody(string? User, string? Domain);
