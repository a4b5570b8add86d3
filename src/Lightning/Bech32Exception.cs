namespace Orvane.Lightning;

/// <summary>A text that is not valid bech32; the message names the reason and never repeats the text.</summary>
public sealed class Bech32Exception(string message) : FormatException(message);
