namespace Orvane.Platform.Ads;

/// <summary>
/// One ad to show: it plays for <see cref="PlaySeconds"/>; the presenter calls
/// <see cref="PlayedThrough"/> once it has, <see cref="Click"/> when the player taps the ad and
/// <see cref="Close"/> when the player closes it.
/// </summary>
public sealed class AdPresentation(AdInfo ad, double playSeconds, Action onPlayedThrough, Action onClicked, Action onClosed)
{
    public AdInfo Ad { get; } = ad;
    public string Placement => Ad.Placement;
    public double PlaySeconds { get; } = playSeconds;

    public void PlayedThrough() => onPlayedThrough();

    public void Click() => onClicked();

    public void Close() => onClosed();
}
