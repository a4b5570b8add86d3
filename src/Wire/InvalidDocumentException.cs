namespace Orvane.Wire;

/// <summary>A document value or field path the database cannot accept.</summary>
public sealed class InvalidDocumentException(string message) : Exception(message);
