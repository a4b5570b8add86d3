using Engine;
using Engine.UI;
using Engine.UI.Text;
using Orvane.UI.Arcade.Faders;
using Orvane.UI.Particles;
using Orvane.UI.Widgets;
using Orvane.UI.Wizards;

namespace Orvane.UI.Interstitials;

/// <summary>The vertical layout every kind's section shares: the blur over the whole screen, the burst, then the title, the subtitle and the buttons at the bottom.</summary>
internal static class InterstitialSectionLayout
{
    public const float BurstTop = 112f;
    public const float BurstHeight = 280f;
    public const float ParticleSize = 96f;
    public const float TextTop = BurstTop + BurstHeight + 24f;
    public const float ButtonSpacing = 12f;

    /// <summary>A section's shell with its shared behaviour; the kind adds its texts and buttons to <c>Information</c>.</summary>
    public static (GameObject Root, InterstitialSectionBehaviour Behaviour, Transform Information) Shell(Transform parent, string name)
    {
        var root = parent.Child(name);
        root.RectTransform.Stretch();
        var blur = root.Transform.Child("Blur").With<Image>(i => i.Color = Swatch.Black90.WithAlpha(0.88f));
        blur.RectTransform.Stretch();
        var blurFader = blur.AddComponent<ContentsFader>();
        var stage = QuiboPageLayout.Band(root.Transform, "BurstStage", BurstTop, BurstHeight);
        var engine = InterstitialParticleEngine.Create(stage.Transform, "InterstitialParticleEngine", ParticleSize);
        var information = root.Transform.Child("Information");
        information.RectTransform.Stretch();
        var informationFader = information.AddComponent<ContentsFader>();
        var behaviour = root.AddComponent<InterstitialSectionBehaviour>(b =>
        {
            b.BlurFader = blurFader;
            b.InterstitialParticleEngine = engine;
            b.InformationFader = informationFader;
        });
        return (root, behaviour, information.Transform);
    }

    /// <summary>The title in display type and the subtitle under it, <paramref name="top"/> below the screen's top.</summary>
    public static (Label Title, Label Subtitle) Texts(Transform information, float top = TextTop)
    {
        var title = ViewKit.Text(QuiboPageLayout.Band(information, "TitleBand", top, 80f).Transform, "Title", TextRole.Display, Swatch.White, TextAnchor.MiddleCenter);
        title.RectTransform.Stretch();
        var subtitle = ViewKit.Text(QuiboPageLayout.Band(information, "SubtitleBand", top + 88f, 72f).Transform, "Subtitle", TextRole.Body, Swatch.White40);
        subtitle.RectTransform.Stretch();
        return (title, subtitle);
    }

    /// <summary>A stack of <paramref name="count"/> full-width buttons at the bottom, the first on top.</summary>
    public static RectTransform Buttons(Transform information, int count)
    {
        var height = (count * ViewKit.ButtonHeight) + ((count - 1) * ButtonSpacing);
        var band = QuiboPageLayout.BottomBand(information, "Buttons", QuiboPageLayout.ButtonBottom, height);
        var stack = ViewKit.Stack(band.Transform, "Stack", ButtonSpacing);
        stack.Stretch();
        return stack;
    }

    /// <summary>Where a tap on <paramref name="button"/> is said to have been: the centre of its view.</summary>
    public static System.Numerics.Vector2 TapPosition(Component button) => button.GameObject.RectTransform.WorldRect.Center;

    public static void SetText(Label? label, string text)
    {
        if (label is { IsDestroyed: false })
            label.Text = text;
    }
}
