namespace Orvane.Platform.Realtime;

/// <summary>Placeholders that the server replaces when it stores a value.</summary>
public static class ServerValue
{
    /// <summary>
    /// Stands for the server's clock in Unix milliseconds at the moment the write is applied.
    /// Local listeners see the device's estimate until the server's value arrives.
    /// </summary>
    public static readonly object Timestamp = new TimestampPlaceholder();

    internal sealed class TimestampPlaceholder
    {
        public override string ToString() => "{\".sv\":\"timestamp\"}";
    }
}
