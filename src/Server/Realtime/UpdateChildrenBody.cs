using System.Text.Json;

namespace Orvane.Server.Realtime;

/// <summary>Body of a multi-path update: <c>{"values": {"relative/path": value, …}}</c>.</summary>
public sealed record UpdateChildrenBody(Dictionary<string, JsonElement>? Values);
