using System.Text.Json.Nodes;

namespace Orvane.Server.Devices;

public sealed record PushBody(string? Token, JsonObject? Data, bool? Opened);
