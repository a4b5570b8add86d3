/*
 * Binds Home's league title and its two cards to a pair of flags from the controller. Create
 * builds the title and both cards and stores them on the component. Setup then passes each card
 * its own controller and subscribes to the flags, which decide what is visible here: nothing
 * without leagues, otherwise the title and one card.
 */
namespace Orvane.UI.Arcade.Sections;

using Engine;
using Engine.UI;
using Engine.UI.Text;
using Orvane.Reactive;
using Orvane.UI.Widgets;

/// <summary>Home's league section: its title and at most one of the two cards, all hidden while leagues are not offered.</summary>
public sealed class HomeLeagueSection : Behaviour
{
    public const string TitleKey = "home.leagues";

    public GameObject? TitleContents { get; set; }
    public HomeLeagueCardStatic? StaticLeagueCard { get; set; }
    public HomeLeagueCardActive? ActiveLeagueCard { get; set; }

    public void Setup(HomeLeagueSectionController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        StaticLeagueCard?.Setup(controller.HomeLeagueCardStaticController);
        ActiveLeagueCard?.Setup(controller.HomeLeagueCardActiveController);
        // Both flags come through one subscription, so title and cards are set from the same pair:
        // (true, false) shows the title and the static card, (true, true) the title and the active
        // card, and (false, true) hides all three.
        controller.HasLeagues.CombineLatest(controller.HasActiveLeague).Subscribe(p =>
        {
            var (hasLeagues, active) = p;
            TitleContents?.SetActive(hasLeagues);
            StaticLeagueCard?.SetContentActive(hasLeagues && !active);
            ActiveLeagueCard?.SetContentActive(hasLeagues && active);
        }).AddTo(this.GetOrCreateRxBehaviour().Group);
    }

    public static HomeLeagueSection Create(Transform parent)
    {
        var root = ViewKit.Stack(parent, "HomeLeagueSection", 8);
        var title = ViewKit.FixedText(root, "Title", TextRole.Heading, Swatch.White, TitleKey, TextAnchor.MiddleLeft);
        title.LineSpacing = 1f;
        var staticCard = HomeLeagueCardStatic.Create(root);
        var activeCard = HomeLeagueCardActive.Create(root);
        return root.GameObject.AddComponent<HomeLeagueSection>(s =>
        {
            s.TitleContents = title.GameObject;
            s.StaticLeagueCard = staticCard;
            s.ActiveLeagueCard = activeCard;
        });
    }
}
