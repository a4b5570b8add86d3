namespace Orvane.Lightning.Bolt11;

/// <summary>An on-chain fallback: witness version 0–16, or 17 (P2PKH hash) / 18 (P2SH hash), and its program.</summary>
public sealed record Bolt11Fallback(int Version, byte[] Program);
