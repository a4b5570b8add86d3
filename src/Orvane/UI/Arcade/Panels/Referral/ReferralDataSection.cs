/*
 * Shows the referral figures as a column of title, subtitle, one row of figure cells, quote and
 * author. Create builds all five figure cells at once and hands their references to the component;
 * Setup then subscribes the labels to the controller's streams. Which cells are visible depends on
 * HasReferrals alone, so the section switches between the offer and the results without being
 * rebuilt. Setup has to come after the labels are assigned, an order that Create followed by Setup
 * gives.
 */
using Engine;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Text;
using Orvane.Core;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Panels.Referral;

using Orvane.Reactive;

/// <summary>
/// The view of a <see cref="ReferralDataSectionController"/>: title and subtitle, the figures
/// (friends, orange-pilled and sats earned once somebody was referred; the ticket bonus and the
/// sats share before), and the quote with its author.
/// </summary>
public sealed class ReferralDataSection : Behaviour
{
    public Label? TitleLabel { get; set; }
    public Label? SubtitleLabel { get; set; }
    public GameObject? TicketsContainer { get; set; }
    public Label? TicketsCountLabel { get; set; }
    public GameObject? BonusContainer { get; set; }
    public Label? BonusPercentLabel { get; set; }
    public GameObject? FriendsContainer { get; set; }
    public Label? FriendsCountLabel { get; set; }
    public GameObject? OrangePilledContainer { get; set; }
    public Label? OrangePilledCountLabel { get; set; }
    public GameObject? SatsEarnedContainer { get; set; }
    public Label? SatsEarnedLabel { get; set; }
    public Label? QuoteLabel { get; set; }
    public Label? QuoteAuthor { get; set; }

    /// <summary>
    /// Expects all nine labels to be set, as Create leaves them; only the containers may be null.
    /// The subscriptions join the group of this object's Rx behaviour, and a second call would add
    /// another set without ending the first.
    /// </summary>
    public void Setup(ReferralDataSectionController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var group = this.GetOrCreateRxBehaviour().Group;
        controller.Title.SubscribeToTextLabel(TitleLabel!).AddTo(group);
        controller.Subtitle.SubscribeToTextLabel(SubtitleLabel!).AddTo(group);
        controller.TicketsCount.SubscribeToTextLabel(TicketsCountLabel!).AddTo(group);
        controller.BonusPercent.SubscribeToTextLabel(BonusPercentLabel!).AddTo(group);
        controller.FriendsCount.SubscribeToTextLabel(FriendsCountLabel!).AddTo(group);
        controller.OrangePilledCount.SubscribeToTextLabel(OrangePilledCountLabel!).AddTo(group);
        controller.SatsEarned.SubscribeToTextLabel(SatsEarnedLabel!).AddTo(group);
        controller.Quote.SubscribeToTextLabel(QuoteLabel!).AddTo(group);
        controller.QuoteAuthor.SubscribeToTextLabel(QuoteAuthor!).AddTo(group);
        // The two sets of cells are exact opposites: with 0 users referred the tickets and bonus
        // cells show, and from 1 on the friends, orange-pilled and sats cells replace them. Hidden
        // cells keep their label subscriptions, so their text is current when they appear.
        controller.HasReferrals.Subscribe(has =>
        {
            FriendsContainer?.SetActive(has);
            OrangePilledContainer?.SetActive(has);
            SatsEarnedContainer?.SetActive(has);
            TicketsContainer?.SetActive(!has);
            BonusContainer?.SetActive(!has);
        }).AddTo(group);
    }

    public static ReferralDataSection Create(Transform parent)
    {
        var root = ViewKit.Stack(parent, "ReferralDataSection", 12);
        var title = ViewKit.Text(root.Transform, "Title", TextRole.Title, Swatch.White, TextAnchor.UpperLeft);
        var subtitle = ViewKit.Text(root.Transform, "Subtitle", TextRole.Body, Swatch.White40, TextAnchor.UpperLeft);
        // The group controls the cells' sizes and expands them, so that the two or three cells
        // visible at a time fill the row.
        var figures = root.Transform.Child("Figures").With<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = 8;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = true;
        });
        // Makes one cell with an empty value above a fixed caption. The cell is returned for
        // showing and hiding as a whole, while the value label comes out separately for Setup to
        // fill.
        GameObject Figure(string name, string captionKey, Engine.Mathematics.Color color, out Label value)
        {
            var cell = ViewKit.SurfaceCell(figures.Transform, name, ViewKit.TwoLineCellHeight, inset: 12);
            // Equal flexible widths share the spare room evenly between the cells. This relies on
            // SurfaceCell having put a LayoutElement on the cell.
            cell.GetComponent<LayoutElement>()!.FlexibleWidth = 1;
            value = ViewKit.Text(cell.Transform, "Value", TextRole.Title, color, TextAnchor.UpperLeft);
            ViewKit.FixedText(cell.Transform, "Caption", TextRole.Caption, ViewKit.SecondaryText, captionKey, TextAnchor.UpperLeft);
            return cell;
        }
        var tickets = Figure("TicketsContainer", "referral_panel.tickets_label", Swatch.Green, out var ticketsCount);
        var bonus = Figure("BonusContainer", "referral_panel.bonus_label", Swatch.Orange, out var bonusPercent);
        var friends = Figure("FriendsContainer", "referral_panel.friends_label", Swatch.White, out var friendsCount);
        var orange = Figure("OrangePilledContainer", "referral_panel.orange_pilled_label", Swatch.Orange, out var orangeCount);
        var sats = Figure("SatsEarnedContainer", "referral_panel.sats_earned_label", Swatch.Green, out var satsEarned);
        var quote = ViewKit.Text(root.Transform, "Quote", TextRole.Body, Swatch.White, TextAnchor.UpperLeft);
        // Only the style is set here; the quotation marks are already part of the controller's
        // text.
        quote.FontStyle = Engine.UI.Text.FontStyle.Italic;
        var author = ViewKit.Text(root.Transform, "QuoteAuthor", TextRole.Caption, Swatch.White40, TextAnchor.UpperRight);
        // The references are filled in as the component is added, so the caller can run Setup on
        // the result straight away, as the referral panel does.
        return root.GameObject.AddComponent<ReferralDataSection>(s =>
        {
            s.TitleLabel = title;
            s.SubtitleLabel = subtitle;
            s.TicketsContainer = tickets;
            s.TicketsCountLabel = ticketsCount;
            s.BonusContainer = bonus;
            s.BonusPercentLabel = bonusPercent;
            s.FriendsContainer = friends;
            s.FriendsCountLabel = friendsCount;
            s.OrangePilledContainer = orange;
            s.OrangePilledCountLabel = orangeCount;
            s.SatsEarnedContainer = sats;
            s.SatsEarnedLabel = satsEarned;
            s.QuoteLabel = quote;
            s.QuoteAuthor = author;
        });
    }
}
