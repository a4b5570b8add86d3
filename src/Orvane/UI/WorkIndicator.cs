using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Text;
using Orvane.Core;
using Orvane.Reactive;
using Orvane.UI.Widgets;

namespace Orvane.UI;

/// <summary>
/// The busy indicator: the spinner, the label of the first due work item under it, and a dimming
/// background that catches every tap while a due item blocks input. Without a blocking item the
/// game stays playable under the spinner.
/// </summary>
public sealed class WorkIndicator : Behaviour
{
    private WorkIndicatorController? _controller;

    /// <summary>The alpha group around the label.</summary>
    public CanvasGroup? LabelGroup { get; set; }

    public Label? Label { get; set; }

    public BusySpinner? Spinner { get; set; }

    /// <summary>The alpha group of the dimming, input-blocking background.</summary>
    public CanvasGroup? BackgroundGroup { get; set; }

    /// <summary>The rectangle kept inside the screen's safe area, in which spinner and label are centred.</summary>
    public RectTransform? SafeArea { get; set; }

    public void Setup(WorkIndicatorController controller)
    {
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        controller.Alpha.Subscribe(alpha =>
        {
            if (LabelGroup is { IsDestroyed: false } label)
                label.Alpha = alpha;
            if (Spinner is { IsDestroyed: false } spinner)
                spinner.FadeAlpha = alpha;
            if (BackgroundGroup is { IsDestroyed: false } background)
                background.Alpha = alpha;
        }).AddTo(GameObject.GetOrCreateRxBehaviour().Group);
        Refresh();
    }

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (_controller is null)
            return;
        var now = TimeUtility.TimeNow();
        var text = _controller.WorkLabelText(now);
        if (LabelGroup is { } labelGroup)
            labelGroup.GameObject.SetActive(!string.IsNullOrEmpty(text));
        if (Label is { } label)
            label.Text = text ?? "";
        BackgroundGroup?.GameObject.SetActive(_controller.DimBackground(now));
    }

    /// <summary>Builds the indicator under <paramref name="parent"/>, covering it.</summary>
    public static WorkIndicator Create(Transform parent)
    {
        var root = parent.Child("WorkIndicator");
        root.RectTransform.Stretch();
        var background = root.Transform.Child("Background").With<CanvasGroup>().With<Image>(i => i.Color = Swatch.Black.WithAlpha(ViewKit.BackdropAlpha));
        background.RectTransform.Stretch();
        var safe = root.Transform.Child("SafeArea");
        safe.RectTransform.Stretch();
        var spinner = BusySpinner.Create(safe.Transform, 48);
        var labelGroup = safe.Transform.Child("LabelGroup").With<CanvasGroup>(g => g.BlocksRaycasts = false).With<Image>(i =>
        {
            i.Color = Swatch.Black80;
            i.CornerRadius = 12;
            i.RaycastTarget = false;
        }).With<VerticalLayoutGroup>(g =>
        {
            g.Padding = new Engine.Mathematics.RectOffset(16, 16, 8, 8);
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
        }).With<ContentSizeFitter>(f =>
        {
            f.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
            f.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        });
        // under the spinner, 16 apart
        labelGroup.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, -40), pivot: new Vector2(0.5f, 1f));
        var label = ViewKit.Text(labelGroup.Transform, "Label", TextRole.Body, Swatch.White, TextAnchor.MiddleCenter);
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // a countdown under the label keeps the pill from jumping as its digits change
        label.GameObject.AddComponent<LayoutElement>(e => e.MinWidth = 120);
        return root.AddComponent<WorkIndicator>(w =>
        {
            w.LabelGroup = labelGroup.GetComponent<CanvasGroup>();
            w.Label = label;
            w.Spinner = spinner;
            w.BackgroundGroup = background.GetComponent<CanvasGroup>();
            w.SafeArea = safe.RectTransform;
        });
    }
}
