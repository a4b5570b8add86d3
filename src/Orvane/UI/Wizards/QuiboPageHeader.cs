using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Text;
using Orvane.UI.Icons;
using Orvane.UI.Widgets;

namespace Orvane.UI.Wizards;

/// <summary>The header of a survey page: the close button at the left and, on question pages, the question's number in the middle.</summary>
public sealed class QuiboPageHeader : Behaviour
{
    public const float Height = 56f;
    public const float CloseButtonSize = 44f;

    private QuiboPageHeaderController? _controller;

    public Button? CloseButton { get; set; }

    /// <summary>The centred title (the question's label on question pages; empty otherwise).</summary>
    public Label? Title { get; set; }

    public void Setup(QuiboPageHeaderController controller) => _controller = controller ?? throw new ArgumentNullException(nameof(controller));

    protected override void Start() => CloseButton?.OnClick.AddListener(OnClose);

    protected override void OnDestroy() => CloseButton?.OnClick.RemoveListener(OnClose);

    private void OnClose() => _controller?.CloseButtonTapped();

    /// <summary>The template: a strip <see cref="Height"/> high across the top of <paramref name="parent"/>.</summary>
    public static QuiboPageHeader Create(Transform parent)
    {
        var root = parent.Child("QuiboPageHeader");
        var rect = root.RectTransform;
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(0f, Height);
        rect.AnchoredPosition = Vector2.Zero;
        var close = ViewKit.IconButton(root.Transform, "CloseButton", DrawnIcons.Close);
        close.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(CloseButtonSize, CloseButtonSize), new Vector2(12f, 0f), new Vector2(0f, 0.5f));
        var title = ViewKit.Text(root.Transform, "Title", TextRole.Heading, Swatch.White, TextAnchor.MiddleCenter);
        title.RectTransform.Stretch(left: 68f, right: 68f);
        title.LineSpacing = 1f;
        return root.AddComponent<QuiboPageHeader>(h =>
        {
            h.CloseButton = close;
            h.Title = title;
        });
    }
}
