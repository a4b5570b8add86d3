namespace Orvane.Server.Realtime;

/// <summary>A value that cannot be stored (bad key, too deep, unknown placeholder).</summary>
public sealed class InvalidValueException(string message) : Exception(message);
