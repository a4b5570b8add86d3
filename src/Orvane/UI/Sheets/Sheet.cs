using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Layout;
using Orvane.Core;
using Orvane.UI.Arcade.Faders;
using Orvane.UI.Widgets;

namespace Orvane.UI.Sheets;

/// <summary>
/// The view of one sheet: its behaviour (slide, fades, resize) and the contents its controller's
/// kind calls for. A claim sheet gets the wallet's background, its header and its section; any
/// other controller gets the sheet with no contents.
/// </summary>
public sealed class Sheet : Behaviour
{
    /// <summary>The width of a sheet: the main panel's, centred on the bottom edge.</summary>
    public const float Width = InterfaceConstants.MainPanelWidth;

    /// <summary>The grab handle at the top centre of every sheet.</summary>
    public static readonly Vector2 GrabHandleSize = new(36f, 4f);

    private SheetBehaviour? _sheetBehaviour;

    /// <summary>The parent of the background part, behind the contents.</summary>
    public Transform? SheetBackgroundTransform { get; set; }

    /// <summary>The parent of the header and the section, stacked in that order.</summary>
    public Transform? SheetContentsTransform { get; set; }

    public SheetContentsFactory SheetContentsFactory { get; set; } = new();

    public SheetBehaviour? SheetBehaviour => _sheetBehaviour;

    /// <summary>The controller's section view, or none.</summary>
    public Component? Section { get; private set; }

    public void Setup(SheetControllerBase controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        _sheetBehaviour = GetComponent<SheetBehaviour>();
        _sheetBehaviour?.Setup(controller.SheetBehaviourController);
        if (controller is not CashOutSheetController claim || SheetBackgroundTransform is not { } background || SheetContentsTransform is not { } contents)
            return;
        Section = claim switch
        {
            LnurlSheetController lnurl => Place(lnurl, background, contents, SheetContentsFactory.InstantiateLnurlSection, (v, c) => v.Setup(c)),
            LnInvoiceSheetController invoice => Place(invoice, background, contents, SheetContentsFactory.InstantiateLnInvoiceSection, (v, c) => v.Setup(c)),
            LnAddressSheetController address => Place(address, background, contents, SheetContentsFactory.InstantiateLnAddressSection, (v, c) => v.Setup(c)),
            _ => null,
        };
    }

    // the wallet's background and header, then the section below the header
    private TSection Place<TSection>(CashOutSheetController controller, Transform background, Transform contents, Func<Transform, TSection> instantiate,
        Action<TSection, SheetControllerBase> setup)
        where TSection : Component
    {
        SheetContentsFactory.InstantiateWalletBackground(background).Setup(controller.WalletSheetBackgroundController);
        SheetContentsFactory.InstantiateWalletHeader(contents).Setup(controller.WalletSheetHeaderController);
        var section = instantiate(contents);
        setup(section, controller);
        return section;
    }

    /// <summary>
    /// The template: a dimming layer over the whole screen and, on the bottom edge, the sheet: a
    /// surface with rounded top corners whose height follows the resize, the background part and
    /// the grab handle on it, and the contents stacked above it at their own height.
    /// </summary>
    public static Sheet Create(Transform parent)
    {
        var root = parent.Child("Sheet");
        root.RectTransform.Stretch();

        var backdrop = ViewKit.Backdrop(root.Transform, "Background");
        var backgroundFader = backdrop.GameObject.AddComponent<ContentsFader>();

        var moving = root.Transform.Child("SheetTranslation");
        moving.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(Width, 0f), pivot: new Vector2(0.5f, 0f));

        var sheetBackground = moving.Transform.Child("SheetBackground");
        sheetBackground.RectTransform.Stretch();
        var resize = sheetBackground.Transform.Child("SheetResize");
        resize.RectTransform.Stretch();
        // the surface reaches below the bottom edge, so only its top corners show rounded
        var surface = resize.Transform.Child("Surface").With<Image>(i =>
        {
            i.Color = Swatch.Black80;
            i.CornerRadius = ViewKit.SheetRadius;
        });
        surface.RectTransform.Stretch(bottom: -ViewKit.SheetRadius);
        var backgroundPart = resize.Transform.Child("BackgroundPart");
        backgroundPart.RectTransform.Stretch();
        var handle = resize.Transform.Child("GrabHandle").With<Image>(i =>
        {
            i.Color = Swatch.WhiteTransparent40;
            i.CornerRadius = GrabHandleSize.Y / 2f;
            i.RaycastTarget = false;
        });
        handle.RectTransform.Place(new Vector2(0.5f, 1f), GrabHandleSize, new Vector2(0f, -8f), new Vector2(0.5f, 1f));

        var contents = moving.Transform.Child("SheetContents").With<VerticalLayoutGroup>(g =>
        {
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = false;
        }).With<ContentSizeFitter>(f => f.VerticalFit = ContentSizeFitter.FitMode.PreferredSize);
        contents.RectTransform.AnchorMin = Vector2.Zero;
        contents.RectTransform.AnchorMax = new Vector2(1f, 0f);
        contents.RectTransform.Pivot = new Vector2(0.5f, 0f);
        contents.RectTransform.SizeDelta = Vector2.Zero;
        contents.RectTransform.AnchoredPosition = Vector2.Zero;
        var contentsFader = contents.AddComponent<ContentsFader>();
        var container = ViewKit.Stack(contents.Transform, "ContentsContainer", 0);
        container.GameObject.GetComponent<VerticalLayoutGroup>()!.Padding = new RectOffset(0, 0, 16, 24);
        var containerFader = container.GameObject.AddComponent<ContentsFader>();

        moving.AddComponent<SheetTranslation>(t =>
        {
            t.SheetBackground = sheetBackground.RectTransform;
            t.SheetContents = contents.RectTransform;
        });
        resize.AddComponent<SheetResize>(r => r.SheetContents = contents.RectTransform);
        root.AddComponent<SheetBehaviour>(b =>
        {
            b.BackgroundFader = backgroundFader;
            b.SheetTranslation = moving.GetComponent<SheetTranslation>();
            b.SheetResize = resize.GetComponent<SheetResize>();
            b.ContentsFader = contentsFader;
            b.ContentsContainerFader = containerFader;
        });
        return root.AddComponent<Sheet>(s =>
        {
            s.SheetBackgroundTransform = backgroundPart.Transform;
            s.SheetContentsTransform = container;
        });
    }
}
