/*
 * Measures alert button captions in each listed language with the bold heading font and compares
 * them with the room inside a button, using no overlay or frames. Both the keys and the languages
 * are written out by hand, so a new caption or language is covered only once it is added here.
 */
namespace Orvane.Tests.UI.Overlay;

using Engine.Raylib.Text;
using Engine.UI.Text;
using Orvane.Core;
using Orvane.Localization;
using Orvane.UI;
using Orvane.UI.Widgets;

/// <summary>The overlay's fixed button captions fit on one line of their pill in every shipped language, measured with the app's font.</summary>
public sealed class CaptionFitTests : IDisposable
{
    private readonly FontLibrary _fonts = FontLibrary.FromAppFolder();

    public void Dispose() => _fonts.Dispose();

    [Theory]
    [InlineData("en")]
    [InlineData("es")]
    [InlineData("pl")]
    [InlineData("pt")]
    public void Every_alert_button_caption_fits_its_button(string language)
    {
        var table = new BundledStrings("Orvane", "main", AssetFolderResources.ForApp(), () => language);
        // The label is inset on both sides, hence twice the inset; a caption exactly this wide
        // still passes.
        var room = InterfaceConstants.PopupWidth - 2 * ViewKit.ButtonLabelInset;

        // Collects the captions that are too wide before asserting, so one failure names them all
        // with their widths.
        var tooWide = new[] { "fatal_error_popup.close_app", "fatal_error_popup.join_discord", "no_connection_popup.retry" }
            .Select(key => (Key: key, Width: _fonts.MeasureWidth(null, table.ForKey(key), ViewKit.FontSize(TextRole.Heading), FontStyle.Bold)))
            .Where(caption => caption.Width > room)
            .Select(caption => $"{caption.Key}: {table.ForKey(caption.Key)} is {caption.Width:0} wide, the button has {room}")
            .ToList();

        Assert.Empty(tooWide);
    }
}
