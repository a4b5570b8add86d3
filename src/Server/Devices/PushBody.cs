using System.Text.Json.Nodes;

namespace Orvane.Server.Devices;

/// <summary>An admin push: to a token, or to the token a player's game last announced (uid and game id).</summary>
public sealed record PushBody(string? Token, JsonObject? Data, bool? Opened, string? Uid = null, string? GameId = null);
