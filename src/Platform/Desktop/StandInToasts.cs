using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Text;

namespace Orvane.Platform.Desktop;

/// <summary>
/// The desktop phone's system toasts: a card at the top of the window, one at a time, each for
/// <see cref="ShowSeconds"/> of real time; later ones wait their turn. Tapping the card runs the
/// toast's action (opening a notification) and dismisses it. Main thread only.
/// </summary>
public sealed class StandInToasts : Behaviour
{
    public const float CardHeight = 84;
    public const float Margin = 12;

    /// <summary>The card's fill (tests read it back from the screen).</summary>
    public static readonly Color CardColor = new(0.22f, 0.22f, 0.26f);
    private static readonly Color EdgeColor = new(1f, 1f, 1f, 0.16f);
    private static readonly Color CaptionColor = new(0.70f, 0.72f, 0.76f);
    private static readonly Color IconColor = new(1f, 0f, 0.54f);

    private readonly Queue<Toast> _waiting = new();
    private Toast? _current;
    private float _shownSeconds;
    private GameObject _card = null!;
    private Label _source = null!;
    private Label _title = null!;
    private Label _body = null!;

    /// <summary>The most one frame counts toward a toast's time on screen.</summary>
    public const float MaxFrameSeconds = 1f / 20f;

    /// <summary>Seconds a toast stays up (of frames, each counted up to <see cref="MaxFrameSeconds"/>).</summary>
    public float ShowSeconds { get; set; } = 4f;

    /// <summary>The toast on screen, or null.</summary>
    public Toast? Current => _current;

    public int WaitingCount => _waiting.Count;

    /// <summary>The toasts of this runtime, made on first use and kept across scene loads.</summary>
    public static StandInToasts For(Runtime runtime)
    {
        if (runtime.Find(ObjectName, includeInactive: true)?.GetComponent<StandInToasts>() is { } existing)
            return existing;
        var canvas = StandInCanvas.Create(runtime, ObjectName, sortingOffset: 10);
        return canvas.GameObject.AddComponent<StandInToasts>(t => t.Build(canvas.Safe));
    }

    public const string ObjectName = "StandInToasts";

    /// <summary>Queues a toast; <paramref name="onTap"/> runs when the player taps it.</summary>
    public void Show(string source, string title, string body, Action? onTap = null)
    {
        _waiting.Enqueue(new Toast(source ?? "", title ?? "", body ?? "", onTap));
        if (_current is null)
            Next();
    }

    protected override void Update()
    {
        if (_current is null)
            return;
        // a hitch does not eat a toast: a frame counts at most MaxFrameSeconds toward its time up
        _shownSeconds += MathF.Min(Time.UnscaledDeltaTime, MaxFrameSeconds);
        if (_shownSeconds >= ShowSeconds)
            Next();
    }

    private void Build(RectTransform safe)
    {
        _card = safe.Transform.Child("Toast");
        _card.With<Image>(i =>
        {
            i.Color = EdgeColor;
            i.CornerRadius = 16;
        }).With<Button>(b => b.OnClick.AddListener(OnTapped));
        // a hairline edge keeps the card apart from a dark screen beneath it
        var fill = StandInCanvas.Box(_card.Transform, "Fill", CardColor, 15);
        fill.RectTransform.Stretch(1, 1, 1, 1);
        var rect = _card.RectTransform;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.OffsetMin = new Vector2(Margin, -Margin - CardHeight);
        rect.OffsetMax = new Vector2(-Margin, -Margin);
        var icon = StandInCanvas.Box(_card.Transform, "Icon", IconColor, 10);
        icon.RectTransform.PlaceTopLeft(new Vector2(16, 12), new Vector2(20, 20));
        _source = UiBuilder.Text(_card.Transform, "Source", "", new Vector2(44, 10), new Vector2(360, 24), 13, CaptionColor, alignment: TextAnchor.MiddleLeft);
        _title = UiBuilder.Text(_card.Transform, "Title", "", new Vector2(16, 36), new Vector2(400, 22), 16, Color.White, FontStyle.Bold, TextAnchor.MiddleLeft);
        _body = UiBuilder.Text(_card.Transform, "Body", "", new Vector2(16, 60), new Vector2(400, 18), 13, Color.White, alignment: TextAnchor.MiddleLeft);
        foreach (var label in new[] { _source, _title, _body })
        {
            label.HorizontalOverflow = HorizontalWrapMode.Wrap;
            label.VerticalOverflow = VerticalWrapMode.Truncate;
            // the labels follow the card's width
            label.RectTransform.AnchorMax = new Vector2(1, 1);
            label.RectTransform.OffsetMax = new Vector2(-16, label.RectTransform.OffsetMax.Y);
        }
        _card.SetActive(false);
    }

    private void OnTapped()
    {
        var tapped = _current;
        Next();
        tapped?.OnTap?.Invoke();
    }

    private void Next()
    {
        _shownSeconds = 0;
        _current = _waiting.Count > 0 ? _waiting.Dequeue() : null;
        if (_current is { } toast)
        {
            _source.Text = toast.Source;
            _title.Text = toast.Title;
            _body.Text = toast.Body;
        }
        _card.SetActive(_current is not null);
    }

    /// <summary>One toast: where it comes from (the app's name), its title and body.</summary>
    public sealed record Toast(string Source, string Title, string Body, Action? OnTap);
}
