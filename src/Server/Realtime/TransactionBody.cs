using System.Text.Json;

namespace Orvane.Server.Realtime;

/// <summary>Body of a compare-and-set: the hash of the value the handler ran on, and its result.</summary>
public sealed record TransactionBody(string? ExpectedHash, JsonElement Value);
