namespace Orvane.Lightning.Bolt11;

/// <summary>A text that is not a valid BOLT 11 invoice; the message names the reason and never repeats the invoice.</summary>
public sealed class Bolt11Exception(string message) : FormatException(message);
