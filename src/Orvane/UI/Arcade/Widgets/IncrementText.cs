using System.Globalization;
using Engine;
using Engine.UI;

namespace Orvane.UI.Arcade.Widgets;

/// <summary>A number label: the value grouped in the player's culture, no decimals, set at once.</summary>
public sealed class IncrementText : Behaviour
{
    public Label? TextLabel { get; set; }

    public void IncrementValue(long amount)
    {
        if (TextLabel is { IsDestroyed: false } label)
            label.Text = string.Format(CultureInfo.CurrentCulture, "{0:N0}", amount);
    }
}
