namespace Orvane.Server.Files;

/// <summary>An object name that would need a folder where an object is stored, or name a folder of other objects.</summary>
public sealed class ObjectNameConflictException(string message) : Exception(message);
