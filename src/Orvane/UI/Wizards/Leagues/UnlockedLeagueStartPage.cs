/*
 * Opens the tutorial with a burst of league illustrations over a dark ground, with the
 * announcement and a continue button at the bottom. Create places the particles by a fixed table,
 * and Setup later gives them their sprites when the league configuration arrives. The controller
 * owns the animation and starts it when the page is about to show, but this view must advance it,
 * which Update does on each frame. Both sides match sprites to places by particle type.
 */
namespace Orvane.UI.Wizards.Leagues;

using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.UI;
using Orvane.UI.Particles;
using Orvane.UI.Widgets;

using Orvane.Reactive;

/// <summary>The view of <see cref="UnlockedLeagueStartPageController"/>: the burst of league illustrations over the announcement and its continue button.</summary>
public sealed class UnlockedLeagueStartPage : Behaviour, IWizardPageView<UnlockedLeagueStartPageController>
{
    public const float ParticleSize = 96f;

    /// <summary>
    /// Null until Setup has run; Update relies on that to do nothing before then.
    /// </summary>
    private UnlockedLeagueStartPageController? _controller;

    public ParticleEngine? ParticleEngine { get; set; }

    public Button? ContinueButton { get; set; }

    /// <summary>The burst: the first league large in the centre, the next five around it.</summary>
    public static List<ParticleSpriteData> BurstParticles() =>
    [
        new(new Vector2(0, 0), -6f, 1.5f, 1f, false, ParticleSpriteType.Particle0),
        new(new Vector2(-124, 56), 14f, 0.8f, 0.9f, true, ParticleSpriteType.Particle1),
        new(new Vector2(124, 68), -12f, 0.85f, 0.9f, true, ParticleSpriteType.Particle2),
        new(new Vector2(-84, -92), -9f, 0.7f, 0.8f, true, ParticleSpriteType.Particle3),
        new(new Vector2(92, -84), 11f, 0.75f, 0.8f, true, ParticleSpriteType.Particle4),
        new(new Vector2(0, 136), 4f, 0.6f, 0.7f, true, ParticleSpriteType.Particle5),
    ];

    public void Setup(UnlockedLeagueStartPageController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        GetComponent<WizardPageBehaviour>()!.Setup(controller);
        _controller = controller;
        var group = GameObject.GetOrCreateRxBehaviour().Group;
        // A new configuration sends a new list, and the engine is then set up again with a fresh
        // dictionary.
        controller.LeagueDisplayIds.Subscribe(ids =>
        {
            // The configuration may arrive after the engine has been destroyed, so this is checked
            // for each value and not once in Setup.
            if (ParticleEngine is not { IsDestroyed: false } engine)
                return;
            var sprites = new Dictionary<ParticleSpriteType, Sprite>();
            foreach (var (type, sprite) in ids)
            {
                // A league without an illustration gets no entry. With three leagues whose second
                // sprite is missing, the engine receives Particle0 and Particle2 only.
                if (sprite is not null)
                    sprites[type] = sprite;
            }
            engine.Setup(controller.ParticleEngineController, sprites);
        }).AddTo(group);
        ContinueButton?.OnClick.AddListener(controller.ButtonTapped);
    }

    /// <summary>
    /// Without this call the burst would not move, since Forward only starts the animation and the
    /// time comes from here.
    /// </summary>
    protected override void Update() => _controller?.Animation.Update(Time.DeltaTime);

    public static UnlockedLeagueStartPage Create(Transform container)
    {
        var root = WizardPageBehaviour.CreatePageRoot(container, "UnlockedLeagueStartPage");
        var ground = root.Transform.Child("Ground").With<Image>(i =>
        {
            i.Color = Swatch.Black90;
            i.RaycastTarget = false;
        });
        // The negative inset carries the ground beyond the page's top edge by the overhang.
        ground.RectTransform.Stretch(top: -LeaguePageLayout.BandOverhang);
        var burst = root.Transform.Child("Burst");
        burst.RectTransform.Place(new Vector2(0.5f, 0.66f), new Vector2(360, 360));
        // The table has six places, matching the controller's limit of six leagues; change both
        // together.
        var engine = ParticleEngine.Create(burst.Transform, "ParticleEngine", BurstParticles(), ParticleSize);
        var column = ViewKit.Stack(root.Transform, "Column", 12);
        // The anchors span the page's bottom edge and the pivot sits at the column's foot, so the
        // column grows upwards from 24 above that edge as its texts get longer.
        column.AnchorMin = Vector2.Zero;
        column.AnchorMax = new Vector2(1, 0);
        column.Pivot = new Vector2(0.5f, 0);
        column.AnchoredPosition = new Vector2(0, 24);
        // With stretched anchors this width is relative to the page: an Edge of 20 would make the
        // column 40 narrower, 20 on each side.
        column.SizeDelta = new Vector2(-2 * LeaguePageLayout.Edge, 0);
        // The height set above is zero, so the fitter has to supply it from the content.
        column.GameObject.AddComponent<Engine.UI.Layout.ContentSizeFitter>(f => f.VerticalFit = Engine.UI.Layout.ContentSizeFitter.FitMode.PreferredSize);
        LeaguePageLayout.Texts(column, "league_tutorial.unlocked_title", "league_tutorial.unlocked_message");
        column.Child("Gap").With<Engine.UI.Layout.LayoutElement>(e => e.MinHeight = 12);
        var button = ViewKit.FixedButton(column, "ContinueButton", primary: true, "league_tutorial.continue");
        return root.AddComponent<UnlockedLeagueStartPage>(p =>
        {
            p.ParticleEngine = engine;
            p.ContinueButton = button;
        });
    }
}
