/*
 * Shows how the survey ended: a spinner while the result is pending, then a success or a failure
 * burst. Create puts the three displays in the same place, and Bind switches between them as the
 * controller's result changes. SetupParticles gives each burst its single sprite, and Update
 * advances the controller's animation. The finish button follows the controller's permission to
 * close, and its taps go back to the controller.
 */
using Engine;
using Engine.Assets;
using Engine.UI;
using Orvane.UI.Icons;
using Orvane.UI.Particles;

namespace Orvane.UI.Wizards;

using Orvane.Reactive;

/// <summary>The survey's last page: waits for the verdict, then shows the tickets won back or the failure, and closes the wizard.</summary>
public sealed class QuiboFinishPage : QuiboPageView<QuiboFinishPageController>
{
    public Label? PageTitle { get; set; }
    public Label? PageMessage { get; set; }
    public QuiboButton? SubmitButton { get; set; }
    public ParticleEngine? SuccessParticleEngine { get; set; }
    /// <summary>
    /// The engine's own game object, held separately because Setup needs the engine while Bind only
    /// shows or hides the object.
    /// </summary>
    public GameObject? SuccessParticles { get; set; }
    public ParticleEngine? FailureParticleEngine { get; set; }
    public GameObject? FailureParticles { get; set; }

    /// <summary>The spinner shown while the verdict is on its way.</summary>
    public GameObject? WaitingSpinner { get; set; }

    protected override void SetupParticles(QuiboFinishPageController controller)
    {
        // Each engine has its own controller and fills only Particle0, so tickets and failure
        // marks do not mix.
        SuccessParticleEngine?.Setup(controller.SuccessParticleEngineController, new Dictionary<ParticleSpriteType, Sprite> { [ParticleSpriteType.Particle0] = DrawnIcons.Ticket });
        FailureParticleEngine?.Setup(controller.FailureParticleEngineController, new Dictionary<ParticleSpriteType, Sprite> { [ParticleSpriteType.Particle0] = DrawnIcons.Failed });
    }

    protected override void Bind(QuiboFinishPageController controller, SubscriptionGroup group)
    {
        BindText(controller.PageTitle, PageTitle, group);
        BindText(controller.PageMessage, PageMessage, group);
        // Each result sets all three objects, so the previous display is switched off in the same
        // step. On Success, for example, the ticket burst gets true while the failure burst and
        // the spinner get false.
        controller.FinishResult.Subscribe(result =>
        {
            SetActive(SuccessParticles, result == QuiboFinishPageController.Result.Success);
            SetActive(FailureParticles, result == QuiboFinishPageController.Result.Failure);
            SetActive(WaitingSpinner, result == QuiboFinishPageController.Result.Waiting);
        }).AddTo(group);
        // SetEnabled both blocks taps and repaints the button: while closing is not allowed it is
        // grey with a dimmed label.
        if (SubmitButton is { } submit)
            controller.CanCloseWizard.Subscribe(submit.SetEnabled).AddTo(group);
    }

    /// <summary>
    /// The controller is looked up at the moment of the tap, so the listener can be added before
    /// one is set; a tap without a controller does nothing.
    /// </summary>
    protected override void Start() => Listen(SubmitButton, () => Controller?.FinishButtonTapped());

    /// <summary>
    /// The animation has no clock of its own here and moves only by the frame time passed in.
    /// </summary>
    protected override void Update() => Controller?.Animation.Update(Time.DeltaTime);

    private static void SetActive(GameObject? target, bool active)
    {
        // A result may arrive when the object is missing or no longer alive; it is then ignored.
        if (target is { } go && go.IsAlive)
            go.SetActive(active);
    }

    public static QuiboFinishPage Create(Transform container)
    {
        var root = WizardPageBehaviour.CreatePageRoot(container, "QuiboFinishPage");
        var header = QuiboPageHeader.Create(root.Transform);
        // Both bursts and the waiting band below take the same 96 and 300, so they overlap and
        // only one may be visible at a time.
        var success = QuiboPageLayout.BurstStage(root.Transform, "SuccessParticleEngine", 96f, 300f);
        var failure = QuiboPageLayout.BurstStage(root.Transform, "FailureParticleEngine", 96f, 300f);
        var waiting = QuiboPageLayout.Band(root.Transform, "WaitingStage", 96f, 300f);
        var spinner = BusySpinner.Create(waiting.Transform, 64f);
        var (title, message) = QuiboPageLayout.TitleAndMessage(root.Transform, 420f);
        var submit = QuiboPageLayout.BottomButton(root.Transform, "SubmitButton", QuiboButton.ButtonType.Submit, "quibo.finish");
        return root.AddComponent<QuiboFinishPage>(p =>
        {
            p.QuiboPageHeader = header;
            p.SuccessParticleEngine = success;
            p.SuccessParticles = success.GameObject;
            p.FailureParticleEngine = failure;
            p.FailureParticles = failure.GameObject;
            // Only the spinner is switched on and off; the empty band around it stays active.
            p.WaitingSpinner = spinner.GameObject;
            p.PageTitle = title;
            p.PageMessage = message;
            p.SubmitButton = submit;
        });
    }
}
