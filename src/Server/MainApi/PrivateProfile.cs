namespace Orvane.Server.MainApi;

/// <summary>What the server keeps of a player beside the public profile node: never shown to other players.</summary>
public sealed record PrivateProfile(string? DeviceLanguage, string? InstallationId, int? TimeZoneOffset, bool HasWallet);
