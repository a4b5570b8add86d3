using System.Text.Json.Nodes;

namespace Orvane.Server.Security;

/// <summary>What a verified ID token says.</summary>
public sealed record IdTokenClaims(string Uid, long IssuedAtSeconds, long ExpiresAtSeconds, JsonObject Extra);
