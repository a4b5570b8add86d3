/*
 * Carries one undecoded filter; DocumentWire.ToFilter requires either Value or Values, depending
 * on Op.
 */
using System.Text.Json;

namespace Orvane.Server.Documents;

public sealed record FilterBody(string? Field, string? Op, JsonElement? Value, JsonElement[]? Values);
