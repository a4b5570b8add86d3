namespace Orvane.Lightning;

/// <summary>A decoded bech32 text: its lower-case human-readable part and its 5-bit values (checksum removed).</summary>
public sealed record Bech32Data(string Hrp, byte[] Values);
