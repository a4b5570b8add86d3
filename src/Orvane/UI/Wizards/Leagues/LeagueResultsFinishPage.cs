/*
 * Builds and wires the closing page of the results wizard. Create lays out a heading between two
 * fillers, with the finish button below, and stores both in the component. Setup then sends the
 * controller's text to the heading and the button's taps to the controller. Create has to fill the
 * properties first, because Setup skips a part that is null.
 */
namespace Orvane.UI.Wizards.Leagues;

using Engine;
using Engine.UI;
using Orvane.UI.Widgets;

using Orvane.Reactive;

/// <summary>The view of <see cref="LeagueResultsFinishPageController"/>: where the results will show, and the finish button.</summary>
public sealed class LeagueResultsFinishPage : Behaviour, IWizardPageView<LeagueResultsFinishPageController>
{
    public Label? DescriptionLabel { get; set; }
    public Button? FinishButton { get; set; }

    public void Setup(LeagueResultsFinishPageController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        // The page needs a WizardPageBehaviour on the same game object; without one this call
        // throws.
        GetComponent<WizardPageBehaviour>()!.Setup(controller);
        if (DescriptionLabel is { } description)
            controller.Description.SubscribeToTextLabel(description).AddTo(GameObject.GetOrCreateRxBehaviour().Group);
        FinishButton?.OnClick.AddListener(controller.FinishTapped);
    }

    public static LeagueResultsFinishPage Create(Transform container)
    {
        var root = WizardPageBehaviour.CreatePageRoot(container, "LeagueResultsFinishPage");
        var column = LeaguePageLayout.Column(root.Transform, 0);
        LeaguePageLayout.Filler(column, "Above");
        var description = ViewKit.Text(column, "Description", TextRole.Heading, Swatch.White);
        LeaguePageLayout.Filler(column, "Below");
        var (_, finish, _) = LeaguePageLayout.Buttons(column, null, "league_results.finish");
        return root.AddComponent<LeagueResultsFinishPage>(p =>
        {
            p.DescriptionLabel = description;
            p.FinishButton = finish;
        });
    }
}
