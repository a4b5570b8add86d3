namespace Orvane.Platform.Ads;

/// <summary>
/// One ad to show: it plays for <see cref="PlaySeconds"/>; the presenter calls
/// <see cref="PlayedThrough"/> once it has, and <see cref="Close"/> when the player closes it.
/// </summary>
public sealed class AdPresentation(AdInfo ad, string placement, double playSeconds, Action onPlayedThrough, Action onClosed)
{
    public AdInfo Ad { get; } = ad;
    public string Placement { get; } = placement;
    public double PlaySeconds { get; } = playSeconds;

    public void PlayedThrough() => onPlayedThrough();

    public void Close() => onClosed();
}
