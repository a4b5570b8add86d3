/*
 * Carries one requested ordering; DocumentWire.ToQuery reads a null Direction as ascending.
 */
namespace Orvane.Server.Documents;

public sealed record OrderBody(string? Field, string? Direction);
