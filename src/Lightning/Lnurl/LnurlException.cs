namespace Orvane.Lightning.Lnurl;

/// <summary>A text that is not a usable LNURL or Lightning address, or an LNURL answer that breaks its rules.</summary>
public sealed class LnurlException(string message) : FormatException(message);
