using Orvane.Core;

namespace Orvane.Loading;

/// <summary>The header of the loading panels: the game's icon from the configuration.</summary>
public sealed class LoadingHeaderController(OrvaneConfig config)
{
    /// <summary>The configuration's game icon (an asset name; empty when the game has none).</summary>
    public string GameIcon { get; } = (config ?? throw new ArgumentNullException(nameof(config))).gameIcon;
}
