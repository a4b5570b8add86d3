namespace Orvane.Platform.RemoteConfig;

/// <summary>Where an active value came from.</summary>
public enum ValueSource
{
    /// <summary>No value for the key: the text is "".</summary>
    StaticValue,
    DefaultValue,
    RemoteValue,
}
