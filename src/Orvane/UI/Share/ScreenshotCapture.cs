using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;
using Engine.UI.Text;
using Orvane.Core;
using Orvane.UI.Icons;
using Orvane.UI.Widgets;

namespace Orvane.UI.Share;

/// <summary>
/// The capture side of the share card, one per engine (a later copy removes itself): it fills the
/// card (an off-screen canvas, never drawn on the screen), lets a frame lay it out, renders it
/// away from the screen, encodes it as PNG and hands it with its text to the share sheet. Requests
/// are queued and captured one a frame, in the order they came; the render texture and its image
/// are freed as soon as the PNG is made. Main thread only.
/// </summary>
public sealed class ScreenshotCapture : Behaviour
{
    public const int CardWidth = 720;
    public const int CardHeight = 720;

    private static readonly ConditionalWeakTable<Runtime, ScreenshotCapture> s_instances = new();

    private readonly Queue<Request> _requests = new();
    private ScreenshotController? _subscribed;
    private Request? _filled;
    private int _filledFrame;

    /// <summary>The SDK's controller whose requests this view answers; set before the view is created.</summary>
    public ScreenshotController? Controller { get; set; }

    public Canvas? ScreenshotCanvas { get; set; }
    public Image? BackgroundImage { get; set; }
    public Label? TitleTextLabel { get; set; }
    public Label? SubtitleTextLabel { get; set; }

    /// <summary>The live capture view of <paramref name="runtime"/>, or null.</summary>
    public static ScreenshotCapture? Instance(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return s_instances.TryGetValue(runtime, out var capture) && capture.IsAlive ? capture : null;
    }

    /// <summary>Queues one share card; the first waiting one is filled now and captured after the next layout pass.</summary>
    public void CaptureScreenshot(Vector2 tapPosition, ScreenshotMetadata metadata)
    {
        ArgumentNullException.ThrowIfNull(metadata);
        _requests.Enqueue(new Request(tapPosition, metadata));
        if (_filled is null)
            FillNext();
    }

    protected override void Awake()
    {
        if (Instance(Runtime) is { } existing && existing != this)
        {
            Destroy(GameObject);
            return;
        }
        DontDestroyOnLoad(GameObject);
        s_instances.AddOrUpdate(Runtime, this);
        if (Controller is { } controller)
        {
            _subscribed = controller;
            controller.OnCaptureScreenshot += CaptureScreenshot;
        }
    }

    protected override void Update()
    {
        // the card filled in this frame is laid out at its end: it is captured in the next one
        if (_filled is not { } request || Time.FrameCount <= _filledFrame)
            return;
        _filled = null;
        try
        {
            Capture(request);
        }
        finally
        {
            FillNext();
        }
    }

    protected override void OnDestroyed()
    {
        if (_subscribed is { } controller)
            controller.OnCaptureScreenshot -= CaptureScreenshot;
        _subscribed = null;
        if (s_instances.TryGetValue(Runtime, out var capture) && capture == this)
            s_instances.Remove(Runtime);
    }

    private void FillNext()
    {
        if (!_requests.TryDequeue(out var request))
            return;
        var metadata = request.Metadata;
        if (BackgroundImage is { IsDestroyed: false } background)
        {
            background.Sprite = metadata.BackgroundSprite;
            background.Color = metadata.BackgroundSprite is null ? Swatch.Black90 : Swatch.White;
        }
        if (TitleTextLabel is { IsDestroyed: false } title)
            title.Text = metadata.Title;
        if (SubtitleTextLabel is { IsDestroyed: false } subtitle)
        {
            subtitle.Text = metadata.Subtitle;
            subtitle.GameObject.SetActive(!string.IsNullOrEmpty(metadata.Subtitle));
        }
        _filled = request;
        _filledFrame = Time.FrameCount;
    }

    private void Capture(Request request)
    {
        if (ScreenshotCanvas is not { IsDestroyed: false } canvas)
            return;
        if (Runtime.Application.OffscreenRenderer is not { } renderer)
        {
            TLog.Warning("The share card cannot be captured: nothing renders off screen here.");
            return;
        }
        byte[] png;
        using (var capture = renderer.Capture(canvas, CardWidth, CardHeight, Swatch.Black90))
            png = capture.EncodePng();
        SharePlugin.ShareImage(png, request.Metadata.ShareMessage, request.TapPosition);
    }

    /// <summary>The capture view with its card: a world-space canvas of <see cref="CardWidth"/> × <see cref="CardHeight"/> units, off the screen.</summary>
    public static ScreenshotCapture Create(Runtime runtime, ScreenshotController controller)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(controller);
        if (Instance(runtime) is { } existing)
            return existing;
        using (runtime.BeginBuild())
        {
            var root = new GameObject(runtime, "ScreenshotCapture");
            var canvas = root.AddComponent<Canvas>(c => c.RenderMode = RenderMode.WorldSpace);
            root.RectTransform.SizeDelta = new Vector2(CardWidth, CardHeight);
            var background = root.Transform.Child("Background").With<Image>(i => i.Color = Swatch.Black90);
            background.RectTransform.Stretch();
            var coin = root.Transform.Child("Coin").With<Image>(i =>
            {
                i.Sprite = DrawnIcons.BitcoinParticle;
                i.PreserveAspect = true;
            });
            coin.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(240f, 240f), new Vector2(0f, -96f), new Vector2(0.5f, 1f));
            var title = ViewKit.Text(root.Transform, "Title", TextRole.Display, Swatch.White, TextAnchor.MiddleCenter);
            title.FontSize = 44f;
            title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(CardWidth - 96f, 140f), new Vector2(0f, -364f), new Vector2(0.5f, 1f));
            var subtitle = ViewKit.Text(root.Transform, "Subtitle", TextRole.Body, Swatch.WhiteTransparent70, TextAnchor.UpperCenter);
            subtitle.FontSize = 28f;
            subtitle.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(CardWidth - 96f, 120f), new Vector2(0f, -524f), new Vector2(0.5f, 1f));
            return root.AddComponent<ScreenshotCapture>(s =>
            {
                s.Controller = controller;
                s.ScreenshotCanvas = canvas;
                s.BackgroundImage = background.GetComponent<Image>();
                s.TitleTextLabel = title;
                s.SubtitleTextLabel = subtitle;
            });
        }
    }

    private readonly record struct Request(Vector2 TapPosition, ScreenshotMetadata Metadata);
}
