/*
 * Shows one attempt as either a dot or a score in the same small block. Create builds both views
 * and calls SetData(null), so a new block starts with the dark dot; each later SetData picks the
 * dot or the score from the attempt's state. The block does not keep the data or watch it, so a
 * change inside an attempt shows only after another SetData.
 */
namespace Orvane.UI.Arcade.Sections;

using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Text;
using Orvane.League;
using Orvane.UI.Widgets;

/// <summary>One attempt of a period: a dot while it is open or missed, its score once posted (bright among the three best).</summary>
public sealed class LeagueAttemptBlock : Behaviour
{
    public const float Height = 40f;
    public const float IconSize = 10f;

    public Image? AttemptIcon { get; set; }
    public Label? ScoreLabel { get; set; }

    /// <summary>
    /// Each path sets the visibility of both views, so a block can go from score to dot and back
    /// without a reset.
    /// </summary>
    public void SetData(LeagueAttemptBlockData? data)
    {
        // Null means there is no attempt to show: the dark dot appears and a score from an earlier
        // call hides.
        if (data is null)
        {
            if (AttemptIcon is { } grey)
            {
                grey.Color = Swatch.Black60;
                grey.GameObject.SetActive(true);
            }
            ScoreLabel?.GameObject.SetActive(false);
            return;
        }
        var posted = data.State == DailyGroupAttempt.AttemptState.ScorePosted;
        if (AttemptIcon is { } icon)
        {
            // A posted score matches neither case and leaves the dot's colour as it was, which
            // does not matter because the dot is hidden just below.
            if (data.State == DailyGroupAttempt.AttemptState.Missed)
                icon.Color = Swatch.PinkDark40;
            else if (data.State == DailyGroupAttempt.AttemptState.Available)
                icon.Color = Swatch.White;
            icon.GameObject.SetActive(!posted);
        }
        if (ScoreLabel is { } score)
        {
            score.Text = data.Score;
            score.Color = data.IsTopScore ? Swatch.Green : Swatch.GreenDark60;
            score.GameObject.SetActive(posted);
        }
    }

    /// <summary>The template: a surface block of 40 high with the dot or the score in its middle.</summary>
    public static LeagueAttemptBlock Create(Transform parent, string name)
    {
        var go = parent.Child(name).With<Image>(i =>
        {
            i.Color = Swatch.WhiteTransparent10;
            i.CornerRadius = 8f;
            i.RaycastTarget = false;
        }).With<LayoutElement>(e =>
        {
            e.MinHeight = e.PreferredHeight = Height;
            // Zero minimum and preferred width with a flexible width of 1 let the row divide its
            // space evenly, whatever the length of a score.
            e.MinWidth = 0;
            e.PreferredWidth = 0;
            e.FlexibleWidth = 1;
        });
        var icon = go.Transform.Child("AttemptIcon").With<Image>(i =>
        {
            i.CornerRadius = IconSize / 2f;
            i.RaycastTarget = false;
        });
        icon.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(IconSize, IconSize));
        var score = ViewKit.Text(go.Transform, "Score", TextRole.Caption, Swatch.GreenDark60, TextAnchor.MiddleCenter);
        // A long score runs past the label's edges instead of wrapping to a second line in the
        // block of 40.
        score.HorizontalOverflow = HorizontalWrapMode.Overflow;
        score.FontStyle = FontStyle.Bold;
        score.LineSpacing = 1f;
        score.RectTransform.Stretch(left: 4, right: 4);
        var block = go.AddComponent<LeagueAttemptBlock>(b =>
        {
            b.AttemptIcon = icon.GetComponent<Image>();
            b.ScoreLabel = score;
        });
        block.SetData(null);
        return block;
    }

    /// <summary>One attempt as a block shows it; the attempt is the member's, not owned.</summary>
    public sealed class LeagueAttemptBlockData(DailyGroupAttempt attempt)
    {
        /// <summary>
        /// The properties read through to this attempt on each access, so they give its present
        /// state and not a snapshot.
        /// </summary>
        private readonly DailyGroupAttempt _attempt = attempt ?? throw new ArgumentNullException(nameof(attempt));

        public DailyGroupAttempt.AttemptState State => _attempt.State;

        /// <summary>The score with grouped digits; "0" without one.</summary>
        public string Score => (_attempt.Score ?? 0).ToString("N0", CultureInfo.CurrentCulture);

        public bool IsTopScore => _attempt.IsTopScore;
    }
}
