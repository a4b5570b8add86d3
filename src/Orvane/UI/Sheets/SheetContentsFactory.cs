/*
 * Holds one replaceable build function per sheet part and runs it under a given parent. Each
 * public method passes its own function to the shared generic helper, which hands it to the
 * runtime of the parent's game object. The functions can be replaced only while the factory is
 * being initialised.
 */
using Engine;

namespace Orvane.UI.Sheets;

/// <summary>The templates of a claim sheet's parts: the wallet background, the wallet header and the three sections.</summary>
public sealed class SheetContentsFactory
{
    /// <summary>
    /// The Sheets prefix is needed: inside this class the bare name means the property, not the
    /// view type.
    /// </summary>
    public Func<Transform, WalletSheetBackground> WalletSheetBackground { get; init; } = Sheets.WalletSheetBackground.Create;
    public Func<Transform, WalletSheetHeader> WalletSheetHeader { get; init; } = Sheets.WalletSheetHeader.Create;
    public Func<Transform, LnurlSheetSection> LnurlSheetSection { get; init; } = Sheets.LnurlSheetSection.Create;
    public Func<Transform, LnInvoiceSheetSection> LnInvoiceSheetSection { get; init; } = Sheets.LnInvoiceSheetSection.Create;
    public Func<Transform, LnAddressSheetSection> LnAddressSheetSection { get; init; } = Sheets.LnAddressSheetSection.Create;

    public WalletSheetBackground InstantiateWalletBackground(Transform parent) => Instantiate(WalletSheetBackground, parent);

    public WalletSheetHeader InstantiateWalletHeader(Transform parent) => Instantiate(WalletSheetHeader, parent);

    public LnurlSheetSection InstantiateLnurlSection(Transform parent) => Instantiate(LnurlSheetSection, parent);

    public LnInvoiceSheetSection InstantiateLnInvoiceSection(Transform parent) => Instantiate(LnInvoiceSheetSection, parent);

    public LnAddressSheetSection InstantiateLnAddressSection(Transform parent) => Instantiate(LnAddressSheetSection, parent);

    private static T Instantiate<T>(Func<Transform, T> template, Transform parent) where T : Component
    {
        // Checked first because the runtime is reached through the parent; the factory keeps no
        // reference to one.
        ArgumentNullException.ThrowIfNull(parent);
        return parent.GameObject.Runtime.Instantiate(template, parent);
    }
}
