using Engine.Mathematics;

namespace Orvane.UI.Arcade.Faders;

using Orvane.Reactive;

/// <summary>The colour a panel header's background takes as the panel's list scrolls: black, from clear to 90 %. Main thread only.</summary>
public sealed class ScrollingHeaderFaderController
{
    private readonly bool _allowColorFade;
    private readonly Variable<Color> _fadeColor = new(Color.Black.WithAlpha(0f));

    /// <param name="allowColorFade">Whether the colour follows the scroll; without it the background stays clear.</param>
    public ScrollingHeaderFaderController(bool allowColorFade) => _allowColorFade = allowColorFade;

    public IReadableData<Color> FadeColor => _fadeColor;

    public void SetFadeColor(Color color)
    {
        if (_allowColorFade)
            _fadeColor.Value = color;
    }
}
