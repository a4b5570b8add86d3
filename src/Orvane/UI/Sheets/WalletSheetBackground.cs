/*
 * Shows the wallet's colour and icon behind a claim sheet. Create builds the disc and icon under a
 * parent and hands both images to the component; Setup then subscribes them to a controller's
 * values. Until Setup runs, the images stay as Create left them.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Orvane.UI.Sheets;

using Orvane.Reactive;

/// <summary>The wallet's part behind a claim sheet: a disc of the wallet's colour with its icon, standing over the sheet's top edge.</summary>
public sealed class WalletSheetBackground : Behaviour
{
    /// <summary>The disc's size; half of it stands above the sheet (the claim sheets' offset).</summary>
    public const float DiscSize = 48f;

    private WalletSheetBackgroundController? _controller;

    public Image? BackgroundImage { get; set; }
    public Image? WalletIcon { get; set; }

    /// <summary>
    /// Call this once, after the images are assigned: a null image is skipped, and a further call
    /// would add subscriptions beside the earlier ones.
    /// </summary>
    public void Setup(WalletSheetBackgroundController controller)
    {
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        var group = GameObject.GetOrCreateRxBehaviour().Group;
        if (BackgroundImage is { } background)
        {
            controller.BackgroundColor.Subscribe(color =>
            {
                // A colour may arrive after the image is destroyed, so it is dropped then.
                if (!background.IsDestroyed)
                    background.Color = color;
            }).AddTo(group);
        }
        if (WalletIcon is { } icon)
            controller.WalletIcon.SubscribeToImage(icon).AddTo(group);
    }

    public static WalletSheetBackground Create(Transform parent)
    {
        var root = parent.Child("WalletSheetBackground");
        root.RectTransform.Stretch();
        var disc = root.Transform.Child("WalletColour").With<Image>(i =>
        {
            // Half the side turns the square into a circle: 48 / 2 = 24.
            i.CornerRadius = DiscSize / 2f;
            i.RaycastTarget = false;
        });
        // Anchor and pivot are both top left, so y = +24 lifts 24 of the disc's 48 units above the
        // parent's top edge.
        disc.RectTransform.Place(new Vector2(0f, 1f), new Vector2(DiscSize, DiscSize), new Vector2(16f, WalletSheetBackgroundController.SheetOffset.Top),
            new Vector2(0f, 1f));
        var icon = disc.Transform.Child("WalletIcon").With<Image>(i =>
        {
            i.PreserveAspect = true;
            i.RaycastTarget = false;
        });
        icon.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(28f, 28f), pivot: new Vector2(0.5f, 0.5f));
        return root.AddComponent<WalletSheetBackground>(b =>
        {
            b.BackgroundImage = disc.GetComponent<Image>();
            b.WalletIcon = icon.GetComponent<Image>();
        });
    }
}
