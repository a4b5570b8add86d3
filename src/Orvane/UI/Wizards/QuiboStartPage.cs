/*
 * Builds the start page's objects in code and ties them to their controller. Create lays out the
 * parts and hands them to the view; the inherited Setup then connects the burst and the texts to
 * whichever parts are present. After that each frame advances the burst.
 */
using Engine;
using Engine.Assets;
using Engine.UI;
using Orvane.UI.Icons;
using Orvane.UI.Particles;

namespace Orvane.UI.Wizards;

using Orvane.Reactive;

/// <summary>The survey's first page: a burst of tickets, the tickets to win back, what to do, and Start.</summary>
public sealed class QuiboStartPage : QuiboPageView<QuiboStartPageController>
{
    public Label? PageTitle { get; set; }
    public Label? PageMessage { get; set; }
    public ParticleEngine? ParticleEngine { get; set; }
    public QuiboButton? StartButton { get; set; }

    protected override void SetupParticles(QuiboStartPageController controller) =>
        ParticleEngine?.Setup(controller.ParticleEngineController, new Dictionary<ParticleSpriteType, Sprite> { [ParticleSpriteType.Particle0] = DrawnIcons.Ticket });

    protected override void Bind(QuiboStartPageController controller, SubscriptionGroup group)
    {
        BindText(controller.PageTitle, PageTitle, group);
        BindText(controller.PageMessage, PageMessage, group);
    }

    /// <summary>
    /// The lambda reads Controller at the tap, not here, so the listener does not depend on Setup
    /// having run first; without a controller a tap does nothing.
    /// </summary>
    protected override void Start() => Listen(StartButton, () => Controller?.StartButtonTapped());

    /// <summary>
    /// Moves the burst only; the page's fade is a separate animation, advanced by
    /// WizardPageBehaviour.
    /// </summary>
    protected override void Update() => Controller?.Animation.Update(Time.DeltaTime);

    public static QuiboStartPage Create(Transform container)
    {
        var root = WizardPageBehaviour.CreatePageRoot(container, "QuiboStartPage");
        var header = QuiboPageHeader.Create(root.Transform);
        var particles = QuiboPageLayout.BurstStage(root.Transform, "ParticleEngine", 96f, 300f);
        var (title, message) = QuiboPageLayout.TitleAndMessage(root.Transform, 420f);
        var start = QuiboPageLayout.BottomButton(root.Transform, "StartButton", QuiboButton.ButtonType.Submit, "quibo.start");
        // The view must go on the root: Setup finds WizardPageBehaviour with GetComponent on the
        // same object.
        return root.AddComponent<QuiboStartPage>(p =>
        {
            p.QuiboPageHeader = header;
            p.ParticleEngine = particles;
            p.PageTitle = title;
            p.PageMessage = message;
            p.StartButton = start;
        });
    }
}
