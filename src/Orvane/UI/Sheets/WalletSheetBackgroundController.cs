namespace Orvane.UI.Sheets;

using Engine.Assets;
using Engine.Mathematics;
using Orvane.Claim;
using Orvane.Reactive;
using Orvane.UI.Icons;

/// <summary>The wallet's colour and icon behind a claim sheet; fixed for the sheet's life.</summary>
public sealed class WalletSheetBackgroundController : SheetBackgroundController
{
    private readonly Variable<Color> _backgroundColor;
    private readonly Variable<Sprite?> _walletIcon;

    public WalletSheetBackgroundController(WalletData walletData)
    {
        ArgumentNullException.ThrowIfNull(walletData);
        _backgroundColor = new Variable<Color>(walletData.BackgroundColor);
        // the catalogue may name an icon this build does not ship: the drawn wallet stands in
        _walletIcon = new Variable<Sprite?>(walletData.IconSprite ?? DrawnIcons.Wallet);
    }

    /// <summary>The offset of every claim sheet: it draws up to 24 units above its rectangle (the wallet's icon).</summary>
    public static RectOffset SheetOffset => new(0, 0, 24, 0);

    public IReadableData<Color> BackgroundColor => _backgroundColor;

    public IReadableData<Sprite?> WalletIcon => _walletIcon;
}
