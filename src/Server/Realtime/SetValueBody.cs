using System.Text.Json;

namespace Orvane.Server.Realtime;

/// <summary>Body of a set: <c>{"value": …}</c>; a null value removes the node.</summary>
public sealed record SetValueBody(JsonElement Value);
