/*
 * Carries the documents of a seed request, which must list at least one.
 */
namespace Orvane.Server.Documents;

public sealed record SeedBody(SeedDocument[]? Documents);
