/*
 * Nests the error under the top-level "error" key when serialized.
 */
namespace Orvane.Server.Hosting;

public sealed record ApiErrorBody(ApiError Error);
