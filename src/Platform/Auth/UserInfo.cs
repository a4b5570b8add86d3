namespace Orvane.Platform.Auth;

/// <summary>One identity linked to a user: its provider id and the user's uid at that provider.</summary>
public sealed record UserInfo(string ProviderId, string Uid, string? DisplayName, string? Email);
