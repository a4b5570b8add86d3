/*
 * Pairs a seed document's path with its still undecoded fields.
 */
using System.Text.Json;

namespace Orvane.Server.Documents;

public sealed record SeedDocument(string? Path, JsonElement Fields);
