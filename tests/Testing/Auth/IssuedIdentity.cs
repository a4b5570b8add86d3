namespace Orvane.Testing.Auth;

/// <summary>A user made through the admin action, with its tokens.</summary>
public sealed record IssuedIdentity(string Uid, string IdToken, string RefreshToken);
