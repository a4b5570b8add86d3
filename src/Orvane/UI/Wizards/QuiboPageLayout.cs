using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Text;
using Orvane.UI.Particles;
using Orvane.UI.Widgets;

namespace Orvane.UI.Wizards;

/// <summary>The layout the survey pages share: bands across the page, the title and message block, the bottom buttons and the bursts.</summary>
internal static class QuiboPageLayout
{
    public const float Edge = 16f;
    public const float ButtonBottom = 24f;
    public const float ParticleSize = 64f;

    /// <summary>A ticket in the middle, growing large, with smaller ones flying out around it.</summary>
    public static IReadOnlyList<ParticleSpriteData> Burst { get; } =
    [
        new(new Vector2(-128f, 72f), 22f, 0.9f, 0.7f, true, ParticleSpriteType.Particle0),
        new(new Vector2(124f, 84f), -26f, 1f, 0.7f, true, ParticleSpriteType.Particle0),
        new(new Vector2(-148f, -56f), 14f, 0.7f, 0.5f, true, ParticleSpriteType.Particle0),
        new(new Vector2(144f, -64f), -12f, 0.8f, 0.5f, true, ParticleSpriteType.Particle0),
        new(new Vector2(-56f, 124f), -32f, 0.6f, 0.4f, true, ParticleSpriteType.Particle0),
        new(new Vector2(64f, -124f), 34f, 0.6f, 0.4f, true, ParticleSpriteType.Particle0),
        new(Vector2.Zero, -8f, 2.2f, 1f, false, ParticleSpriteType.Particle0),
    ];

    /// <summary>A band across the page (inside its edges), <paramref name="height"/> high, <paramref name="top"/> below the page's top.</summary>
    public static GameObject Band(Transform parent, string name, float top, float height)
    {
        var band = parent.Child(name);
        var rect = band.RectTransform;
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.OffsetMin = new Vector2(Edge, -top - height);
        rect.OffsetMax = new Vector2(-Edge, -top);
        return band;
    }

    /// <summary>A band across the page (inside its edges), <paramref name="height"/> high, <paramref name="bottom"/> above the page's bottom.</summary>
    public static GameObject BottomBand(Transform parent, string name, float bottom, float height)
    {
        var band = parent.Child(name);
        var rect = band.RectTransform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.OffsetMin = new Vector2(Edge, bottom);
        rect.OffsetMax = new Vector2(-Edge, bottom + height);
        return band;
    }

    /// <summary>A button filling a band at the bottom of the page.</summary>
    public static QuiboButton BottomButton(Transform parent, string name, QuiboButton.ButtonType type, string captionKey)
    {
        var band = BottomBand(parent, name + "Band", ButtonBottom, ViewKit.ButtonHeight);
        var button = QuiboButton.Create(band.Transform, name, type, captionKey);
        button.GameObject.RectTransform.Stretch();
        return button;
    }

    /// <summary>The centred title and message under the burst.</summary>
    public static (Label Title, Label Message) TitleAndMessage(Transform parent, float top)
    {
        var title = ViewKit.Text(Band(parent, "TitleBand", top, 80f).Transform, "PageTitle", TextRole.Display, Swatch.White, TextAnchor.MiddleCenter);
        title.RectTransform.Stretch();
        var message = ViewKit.Text(Band(parent, "MessageBand", top + 92f, 120f).Transform, "PageMessage", TextRole.Body, ViewKit.SecondaryText);
        message.RectTransform.Stretch();
        return (title, message);
    }

    /// <summary>The burst's stage: <paramref name="height"/> high, <paramref name="top"/> below the page's top, the particles flying out of its centre.</summary>
    public static ParticleEngine BurstStage(Transform parent, string name, float top, float height)
    {
        var stage = Band(parent, name + "Stage", top, height);
        return ParticleEngine.Create(stage.Transform, name, Burst, ParticleSize);
    }

    /// <summary>The height of the band the image's viewport sits in, under the header.</summary>
    public const float ImageBandHeight = 312f;

    /// <summary>The question's text, under the image.</summary>
    public static Label Description(Transform parent)
    {
        var band = Band(parent, "DescriptionBand", QuiboPageHeader.Height + 8f + ImageBandHeight + 16f, 96f);
        var label = ViewKit.Text(band.Transform, "JobDescription", TextRole.Heading, Swatch.White, TextAnchor.UpperCenter);
        label.RectTransform.Stretch();
        return label;
    }

    /// <summary>
    /// The image's viewport under the header, as large as fits its band at 4 : 3, with its zoom
    /// controls at its lower right. A viewport wider than high keeps every fitted image inside it:
    /// a wide image takes its width, any other its height.
    /// </summary>
    public static QuiboImageScroll ImageArea(Transform parent)
    {
        var area = Band(parent, "ImageArea", QuiboPageHeader.Height + 8f, ImageBandHeight);
        var scroll = QuiboImageScroll.Create(area.Transform);
        scroll.GameObject.AddComponent<RatioFitter>(f =>
        {
            f.Mode = RatioFitter.AspectMode.FitInParent;
            f.AspectRatio = 4f / 3f;
        });
        ZoomButton(scroll.Transform, "ZoomOut", "quibo.zoom_out", 1, scroll.ZoomOut);
        ZoomButton(scroll.Transform, "ZoomIn", "quibo.zoom_in", 0, scroll.ZoomIn);
        return scroll;
    }

    private static void ZoomButton(Transform parent, string name, string captionKey, int fromRight, Action zoom)
    {
        var button = ViewKit.FixedButton(parent, name, primary: false, captionKey);
        button.GameObject.GetComponent<Image>()!.Color = Swatch.Black.WithAlpha(0.75f);
        button.RectTransform.Place(new Vector2(1f, 0f), new Vector2(44f, 44f), new Vector2(-8f - (fromRight * 52f), 8f), new Vector2(1f, 0f));
        if (button.GameObject.GetComponent<LayoutElement>() is { } element)
            element.MinWidth = 44f;
        var label = button.GetComponentInChildren<Label>()!;
        label.RectTransform.Stretch();
        button.OnClick.AddListener(() => zoom());
    }
}
