using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Layout;
using Orvane.Reactive;
using Orvane.UI;

namespace Orvane.Loading;

/// <summary>
/// The start-up's progress bar: a rounded bar in its track that never gets narrower than it is tall
/// (a circle at 0, the whole track at 1) and moves towards its target at a fixed share of the track per
/// second; it is always as tall as the track.
/// </summary>
public sealed class ProgressBar : Behaviour
{
    public const float TrackHeight = 12f;

    private RectTransform? _progressRect;
    private RectTransform? _barRect;
    private float _nextWidth;
    private float _progress;
    private ProgressController? _controller;

    /// <summary>The share of the track the bar moves per second.</summary>
    public float ProgressSpeed { get; set; } = 0.3f;

    /// <summary>The moving bar.</summary>
    public GameObject? Bar { get; set; }

    /// <summary>The width the bar moves towards.</summary>
    public float TargetWidth => _nextWidth;

    /// <summary>The bar's width now.</summary>
    public float BarWidth => _barRect?.SizeDelta.X ?? 0f;

    public void Setup(ProgressController controller)
    {
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        Bind();
        controller.Progress.Subscribe(SetProgress).AddTo(GameObject.GetOrCreateRxBehaviour().Group);
    }

    public void SetProgress(float progress)
    {
        Bind();
        _progress = progress;
        _nextWidth = TargetFor(_progressRect!.Rect);
    }

    // the track's size is known once the layout has run: the target follows it
    private float TargetFor(Engine.Mathematics.Rect track) => track.Height + (track.Width - track.Height) * _progress;

    protected override void Update()
    {
        if (_controller is null || _progressRect is null || _barRect is null)
            return;
        var track = _progressRect.Rect;
        _nextWidth = TargetFor(track);
        var width = _barRect.SizeDelta.X;
        if (Approximately(width, _nextWidth))
            return;
        var step = track.Width * ProgressSpeed * Time.DeltaTime;
        var remaining = _nextWidth - width;
        width = MathF.Abs(remaining) <= step ? _nextWidth : width + MathF.Sign(remaining) * step;
        _barRect.SizeDelta = new Vector2(width, 0);
    }

    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    private void Bind()
    {
        _progressRect ??= GameObject.GetComponent<RectTransform>();
        _barRect ??= Bar?.GetComponent<RectTransform>();
    }

    public static ProgressBar Create(Transform parent)
    {
        var track = parent.Child("ProgressBar").With<Image>(i =>
        {
            i.Color = Swatch.WhiteTransparent10;
            i.CornerRadius = TrackHeight / 2f;
        }).With<LayoutElement>(e =>
        {
            e.MinHeight = TrackHeight;
            e.PreferredHeight = TrackHeight;
        });
        var bar = track.Transform.Child("Bar").With<Image>(i =>
        {
            i.Color = Swatch.Pink;
            i.CornerRadius = TrackHeight / 2f;
        });
        // from the track's left edge, its height the track's by its anchors: the track's height is
        // known only once the layout has run, after the first frame's update; the width follows the progress
        var rect = bar.RectTransform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(0f, 1f);
        rect.Pivot = new Vector2(0f, 0.5f);
        rect.SizeDelta = new Vector2(TrackHeight, 0);
        rect.AnchoredPosition = Vector2.Zero;
        return track.AddComponent<ProgressBar>(b => b.Bar = bar);
    }
}
