/*
 * Holds an optional array of raw JSON values and an optional document id.
 */
using System.Text.Json;

namespace Orvane.Server.Documents;

public sealed record CursorBody(JsonElement[]? Values, string? DocumentId);
