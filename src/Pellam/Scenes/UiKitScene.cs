/*
 * Builds the UI kit screen as an object tree: a camera for the background, then a canvas whose
 * visible controls sit under one safe-area child. Positions come from shared constants and from
 * CellPosition, which turns an index in Colors into a grid cell, so changing a size or adding an
 * entry shifts or crowds what lies below. Build only creates and places objects; behaviour lives
 * in UiKitController, which is added last and handed the button, labels, field, audio source and
 * device it works on.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Text;
using Orvane.UI;
using Pellam.Bootstrap;

namespace Pellam.Scenes;

/// <summary>
/// The overlay's UI kit on one screen: the spinner, every <see cref="Swatch"/> colour as a grid of
/// cells, labels in the four languages' characters, a button and a text field. It shows that the
/// window draws what the SDK builds, until the game's own scenes take over. Escape (the back key)
/// quits, as the back key does on a phone's first screen.
/// </summary>
public static class UiKitScene
{
    /// <summary>
    /// UiKitController also passes this to ShowRewardedAd, so renaming the scene changes that
    /// argument too.
    /// </summary>
    public const string Name = "uikit";

    // layout in logical pixels from the top-left of a 450-pixel-wide screen
    internal const float Margin = 13;
    /// <summary>
    /// Four columns span 13 + 4 × 100 + 3 × 8 = 437, which leaves the same 13 margin on the right
    /// of a 450-wide screen.
    /// </summary>
    internal const int Columns = 4;
    internal const float CellWidth = 100;
    internal const float CellHeight = 40;
    internal const float CellGap = 8;
    /// <summary>
    /// The five language lines end at 96 + 5 × 26 = 226, just above this; a sixth would end at 252
    /// and overlap the first swatches.
    /// </summary>
    internal const float GridTop = 232;
    /// <summary>
    /// The 34 swatches take nine rows, the last ending at 232 + 8 × 48 + 40 = 656. A tenth row,
    /// needed from the 37th colour on, would end at 704 and run into the controls.
    /// </summary>
    internal const float ControlsTop = 668;
    internal static readonly Vector2 ButtonPosition = new(84, ControlsTop);
    internal static readonly Vector2 ButtonSize = new(140, 48);
    internal static readonly Vector2 FieldPosition = new(Margin, 732);
    internal static readonly Vector2 FieldSize = new(424, 44);

    internal static readonly string[] Languages =
    [
        "English: The quick brown fox jumps",
        "Español: ¿Dónde está? ñ á é í ó ú ü",
        "Polski: Zażółć gęślą jaźń",
        "Português: ação, coração, pão",
        "<color=#FF008A>Colour</color> tags, <b>bold</b> and <i>italic</i>",
    ];

    /// <summary>
    /// Order decides placement, row by row: index 5 (Pink) is column 1, row 1, so its corner is at
    /// (121, 280). The name serves as both the cell's object name and its caption.
    /// </summary>
    internal static readonly (string Name, Color Color)[] Colors =
    [
        ("LightBlue", Swatch.LightBlue), ("Purple", Swatch.Purple), ("PinkDisabled", Swatch.PinkDisabled), ("Orange", Swatch.Orange),
        ("Blue", Swatch.Blue), ("Pink", Swatch.Pink), ("PinkDark20", Swatch.PinkDark20), ("PinkDark40", Swatch.PinkDark40),
        ("PinkDark60", Swatch.PinkDark60), ("PinkDark70", Swatch.PinkDark70), ("PinkDark80", Swatch.PinkDark80), ("Green", Swatch.Green),
        ("GreenDark20", Swatch.GreenDark20), ("GreenDark40", Swatch.GreenDark40), ("GreenDark60", Swatch.GreenDark60), ("GreenDark70", Swatch.GreenDark70),
        ("GreenDark80", Swatch.GreenDark80), ("QuiboBlue", Swatch.QuiboBlue), ("QuiboRed", Swatch.QuiboRed), ("QuiboGreen", Swatch.QuiboGreen),
        ("Black", Swatch.Black), ("Black90", Swatch.Black90), ("Black80", Swatch.Black80), ("Black80Disabled", Swatch.Black80Disabled),
        ("Black60", Swatch.Black60), ("Black30", Swatch.Black30), ("White", Swatch.White), ("White40", Swatch.White40),
        ("WhiteDisabled", Swatch.WhiteDisabled), ("WhiteTransparent10", Swatch.WhiteTransparent10), ("WhiteTransparent20", Swatch.WhiteTransparent20), ("WhiteTransparent40", Swatch.WhiteTransparent40),
        ("WhiteTransparent50", Swatch.WhiteTransparent50), ("WhiteTransparent70", Swatch.WhiteTransparent70),
    ];

    /// <summary>The screen's background: the kit is shown on the overlay's darkest grey.</summary>
    internal static Color Background => Swatch.Black90;

    /// <summary>Top-left corner of a swatch cell.</summary>
    internal static Vector2 CellPosition(int index) =>
        new(Margin + index % Columns * (CellWidth + CellGap), GridTop + index / Columns * (CellHeight + CellGap));

    /// <summary>A point in a cell's colour, clear of its name.</summary>
    internal static Vector2 CellSamplePoint(int index) => CellPosition(index) + new Vector2(CellWidth * 0.5f, 12);

    /// <summary>
    /// With the present constants this is (84 + 70, 668 + 24) = (154, 692).
    /// </summary>
    internal static Vector2 ButtonCenter => ButtonPosition + ButtonSize * 0.5f;
    internal static Vector2 FieldCenter => FieldPosition + FieldSize * 0.5f;

    /// <summary>The hint line: the back key and the keys that try the desktop phone's services.</summary>
    internal const string Hint = "Esc quits · F1 ad · F2 rewarded ad · F3 notification";

    /// <summary>
    /// With no device F1 to F3 do nothing, and the controller polls the back key itself because
    /// backFromSdk stays false.
    /// </summary>
    public static void Build(Runtime runtime) => Build(runtime, null);

    /// <param name="device">The desktop phone's services that F1–F3 try out; none leaves the keys idle.</param>
    /// <param name="backFromSdk">the back key comes from the SDK, once nothing of its own took it (else read directly)</param>
    public static void Build(Runtime runtime, DesktopDevice? device, bool backFromSdk = false)
    {
        new GameObject(runtime, "Camera").AddComponent<Camera>(c => c.BackgroundColor = Background);

        // The AudioSource sits on the canvas object because the controller setup below fetches it
        // from there for the tap sound.
        var canvasObject = new GameObject(runtime, "UiKit")
            .With<Canvas>()
            .With<LogicalPixelsCanvasScaler>()
            .With<AudioSource>();
        // All texts and controls hang below this rect, so an adjustment to it through
        // CanvasSafeArea carries them along together.
        var safe = canvasObject.Transform.Child("SafeArea");
        safe.RectTransform.Stretch();
        canvasObject.AddComponent<CanvasSafeArea>(s => s.SafeAreas.Add(safe.RectTransform));
        var root = safe.Transform;

        UiBuilder.Text(root, "Title", "Pellam", new(Margin, 18), new(424, 40), 30, Swatch.White, FontStyle.Bold);
        UiBuilder.Text(root, "Subtitle", "Orvane UI kit", new(Margin, 60), new(424, 24), 16, Swatch.LightBlue);
        for (var i = 0; i < Languages.Length; i++)
            UiBuilder.Text(root, "Language" + i, Languages[i], new(Margin, 96 + i * 26), new(424, 26), 17, Swatch.White);

        for (var i = 0; i < Colors.Length; i++)
        {
            var (name, color) = Colors[i];
            var cell = root.Child(name).With<Image>(img =>
            {
                img.Color = color;
                img.CornerRadius = 6;
                img.RaycastTarget = false;
            });
            cell.RectTransform.PlaceTopLeft(CellPosition(i), new(CellWidth, CellHeight));
            // Picks the caption colour by weighted brightness: opaque pure green gives 0.587 and a
            // black caption, opaque pure blue 0.114 and a white one. Below 0.6 alpha the dark
            // background shows through, so even a pale colour gets white.
            var dark = 0.299f * color.R + 0.587f * color.G + 0.114f * color.B < 0.55f || color.A < 0.6f;
            var caption = UiBuilder.Text(cell.Transform, "Name", name, new(0, CellHeight - 15), new(CellWidth, 14), 9, dark ? Swatch.White : Swatch.Black, FontStyle.Normal, TextAnchor.MiddleCenter);
            caption.RaycastTarget = false;
        }

        var spinner = BusySpinner.Create(root, 48);
        spinner.GameObject.RectTransform.PlaceTopLeft(new(20, ControlsTop), new(48, 48));

        var button = root.Child("TapButton").With<Image>(i =>
        {
            i.Color = Swatch.Pink;
            i.CornerRadius = 12;
        }).With<Button>();
        button.RectTransform.PlaceTopLeft(ButtonPosition, ButtonSize);
        var buttonLabel = UiBuilder.Text(button.Transform, "Label", "Tap me", Vector2.Zero, ButtonSize, 18, Swatch.White, FontStyle.Bold, TextAnchor.MiddleCenter);
        // The label covers the whole button, so it is taken out of raycasts and taps land on the
        // button's own image.
        buttonLabel.RaycastTarget = false;
        // The starting text has to match the "Taps: {n}" form that OnTap writes later.
        var taps = UiBuilder.Text(root, "Taps", "Taps: 0", new(236, ControlsTop), new(200, 48), 16, Swatch.White, FontStyle.Normal, TextAnchor.MiddleLeft);

        var fieldObject = root.Child("Field").With<Image>(i =>
        {
            i.Color = Swatch.White;
            i.CornerRadius = 8;
        });
        fieldObject.RectTransform.PlaceTopLeft(FieldPosition, FieldSize);
        // The image gives the mask its shape but is not drawn itself; text scrolled or typed past
        // the inset edges is clipped.
        var viewport = fieldObject.Transform.Child("Viewport").With<Image>(i => i.RaycastTarget = false).With<Mask>(m => m.ShowMaskGraphic = false);
        viewport.RectTransform.Stretch(left: 12, right: 12, top: 4, bottom: 4);
        // The zero position and size are only placeholders, as Stretch then fits the text to the
        // viewport.
        var fieldText = UiBuilder.Text(viewport.Transform, "Text", "", Vector2.Zero, Vector2.Zero, 18, Swatch.Black80, FontStyle.Normal, TextAnchor.MiddleLeft);
        fieldText.RectTransform.Stretch();
        // Long input stays on one line and runs out under the mask instead of wrapping.
        fieldText.HorizontalOverflow = HorizontalWrapMode.Overflow;
        fieldText.RaycastTarget = false;
        var placeholder = UiBuilder.Text(viewport.Transform, "Placeholder", "Type here…", Vector2.Zero, Vector2.Zero, 18, Swatch.Black30, FontStyle.Italic, TextAnchor.MiddleLeft);
        placeholder.RectTransform.Stretch();
        placeholder.RaycastTarget = false;
        // Added after both texts exist, since it needs references to them.
        var field = fieldObject.AddComponent<InputField>(f =>
        {
            f.TextComponent = fieldText;
            f.Placeholder = placeholder;
            f.CharacterLimit = 40;
        });
        var entered = UiBuilder.Text(root, "Entered", "Entered: —", new(Margin, 788), new(424, 26), 16, Swatch.White);
        UiBuilder.Text(root, "Hint", Hint, new(Margin, 826), new(424, 20), 12, Swatch.Black30);

        // BackFromSdk must keep its value once Start has run: Start subscribes to the SDK's back
        // request only if it is true, and Update polls the key only if it is false. Turning it on
        // later would leave the back key unhandled.
        canvasObject.AddComponent<UiKitController>(c =>
        {
            c.Button = button.GetComponent<Button>();
            c.TapsLabel = taps;
            c.Field = field;
            c.EnteredLabel = entered;
            c.Sound = canvasObject.GetComponent<AudioSource>();
            c.Device = device;
            c.BackFromSdk = backFromSdk;
        });
    }
}
