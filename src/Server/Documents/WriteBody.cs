/*
 * Carries the undecoded fields for the admin PUT and PATCH routes.
 */
using System.Text.Json;

namespace Orvane.Server.Documents;

public sealed record WriteBody(JsonElement Fields);
