namespace Orvane.Server.Accounts.Twitter;

/// <summary>
/// The stand-in Twitter app's consumer pair (section "Twitter"); when either is unset the pair
/// generated into the data folder on first run is used.
/// </summary>
public sealed class TwitterSettings
{
    public string? ConsumerKey { get; set; }

    public string? ConsumerSecret { get; set; }
}
