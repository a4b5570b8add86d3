/*
 * Keeps values as raw JSON, since a null removes its key in a merge.
 */
using System.Text.Json.Nodes;

namespace Orvane.Server.Config;

public sealed record RemoteConfigBody(JsonObject? Values);
