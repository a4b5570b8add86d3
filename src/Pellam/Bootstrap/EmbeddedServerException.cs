namespace Pellam.Bootstrap;

/// <summary>The local server inside the app could not start; the message names the cause.</summary>
public sealed class EmbeddedServerException(string message, Exception innerException) : Exception(message, innerException);
