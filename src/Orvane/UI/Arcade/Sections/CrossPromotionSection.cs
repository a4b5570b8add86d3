using Engine;
using Engine.UI;
using Engine.UI.Text;
using Orvane.Core;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Sections;

using Orvane.Reactive;

/// <summary>
/// The view of a <see cref="CrossPromotionSectionController"/>: the heading over a row per promoted
/// game, laid out with the list cache (rows reused in order, surplus rows hidden, never destroyed).
/// Without promoted games the section shows nothing at all.
/// </summary>
public sealed class CrossPromotionSection : Behaviour
{
    private readonly List<MoreGamesCell> _rows = [];

    public Transform? PromotedGamesTable { get; set; }
    public GameObject? Heading { get; set; }
    public Func<Transform, MoreGamesCell> RowTemplate { get; set; } = MoreGamesCell.Create;

    public IReadOnlyList<MoreGamesCell> Rows => _rows;

    public void Setup(CrossPromotionSectionController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        controller.PromotedGames.Subscribe(Refresh).AddTo(this.GetOrCreateRxBehaviour().Group);
    }

    private void Refresh(IReadOnlyList<MoreGamesCellController> games)
    {
        if (PromotedGamesTable is not { } table)
            return;
        for (var i = 0; i < Math.Max(_rows.Count, games.Count); i++)
        {
            if (i >= _rows.Count)
                _rows.Add(RowTemplate(table));
            if (i < games.Count)
                _rows[i].Setup(games[i]);
            _rows[i].GameObject.SetActive(i < games.Count);
        }
        Heading?.SetActive(games.Count > 0);
    }

    public static CrossPromotionSection Create(Transform parent)
    {
        var root = ViewKit.Stack(parent, "CrossPromotionSection", 8);
        var heading = ViewKit.FixedText(root.Transform, "Title", TextRole.Heading, Swatch.White, "cross_promotion.title", TextAnchor.UpperLeft);
        var table = ViewKit.Stack(root.Transform, "PromotedGamesTable", 8);
        return root.GameObject.AddComponent<CrossPromotionSection>(s =>
        {
            s.PromotedGamesTable = table.Transform;
            s.Heading = heading.GameObject;
        });
    }
}
