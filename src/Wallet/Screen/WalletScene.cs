/*
 * Builds the wallet's screen in code, once per scene load. Build makes a camera and a canvas,
 * places captions, boxes and controls from the top down at fixed coordinates, and uses Box for
 * each rounded panel. Texts that change later start as placeholders, and the payment rows start
 * hidden. The last step adds a WalletController and hands it the client, the clock, the user name
 * and the controls, so the layout is made here and the live data is left to the controller.
 */
using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Text;
using StandInWallet.Logic;

namespace StandInWallet.Screen;

/// <summary>
/// The wallet's one screen: its Lightning address and balance on a card, an amount field with
/// "Create invoice" (the invoice goes to the clipboard), a status line, and the latest payments.
/// </summary>
internal static class WalletScene
{
    /// <summary>
    /// WalletProgram both registers and loads the scene through this constant, so the two names
    /// cannot drift apart.
    /// </summary>
    public const string Name = "wallet";
    /// <summary>
    /// Six rows end at 428 + 5 * 50 + 44 = 722, just above the hint at 736; a seventh would run
    /// over it.
    /// </summary>
    public const int HistoryRows = 6;

    private const float Margin = 20;
    /// <summary>
    /// 400 - 2 * 20 = 360, the width between the margins; boxes and captions take their sizes from
    /// it.
    /// </summary>
    private const float Width = WalletProgram.ScreenWidth - 2 * Margin;
    private const float TimeWidth = 48;

    public static void Build(Runtime runtime, WalletClient client, string user, TimeProvider clock)
    {
        new GameObject(runtime, "Camera").AddComponent<Camera>(c => c.BackgroundColor = WalletPalette.Background);
        var root = new GameObject(runtime, "Wallet").With<Canvas>().Transform;

        UiBuilder.Text(root, "Title", "Stand-in Wallet", new(Margin, 20), new(Width, 36), 26, WalletPalette.Text, FontStyle.Bold);
        UiBuilder.Text(root, "Server", "Local Lightning network at " + client.Server.Authority, new(Margin, 58), new(Width, 20), 13, WalletPalette.Muted);

        var card = Box(root, "Card", new(Margin, 92), new(Width, 150), WalletPalette.Card, 14);
        UiBuilder.Text(card.Transform, "AddressCaption", "Lightning address", new(18, 14), new(Width - 36, 18), 13, WalletPalette.Muted);
        var address = UiBuilder.Text(card.Transform, "Address", user + "@…", new(18, 34), new(Width - 36, 26), 19, WalletPalette.Text, FontStyle.Bold);
        UiBuilder.Text(card.Transform, "BalanceCaption", "Balance", new(18, 72), new(Width - 36, 18), 13, WalletPalette.Muted);
        var balance = UiBuilder.Text(card.Transform, "Balance", "…", new(18, 92), new(Width - 36, 44), 34, WalletPalette.Accent, FontStyle.Bold);

        UiBuilder.Text(root, "AmountCaption", "Amount to receive (sats)", new(Margin, 262), new(Width, 18), 13, WalletPalette.Muted);
        var fieldBox = Box(root, "Amount", new(Margin, 284), new(200, 46), WalletPalette.Field, 10, raycast: true);
        // The mask clips long input to the inset area without drawing its own graphic, and with
        // raycasts off the viewport leaves pointer hits to the field box behind it.
        var viewport = fieldBox.Transform.Child("Viewport").With<Image>(i => i.RaycastTarget = false).With<Mask>(m => m.ShowMaskGraphic = false);
        viewport.RectTransform.Stretch(left: 12, right: 12, top: 4, bottom: 4);
        // Position and size are zero because the Stretch call that follows sets the rectangle to
        // fill the viewport; the placeholder is laid out the same way.
        var fieldText = UiBuilder.Text(viewport.Transform, "Text", "", Vector2.Zero, Vector2.Zero, 20, WalletPalette.FieldText, FontStyle.Normal, TextAnchor.MiddleLeft);
        fieldText.RectTransform.Stretch();
        var placeholder = UiBuilder.Text(viewport.Transform, "Placeholder", "1000", Vector2.Zero, Vector2.Zero, 20, WalletPalette.Muted, FontStyle.Italic, TextAnchor.MiddleLeft);
        placeholder.RectTransform.Stretch();
        var field = fieldBox.AddComponent<InputField>(f =>
        {
            f.TextComponent = fieldText;
            f.Placeholder = placeholder;
            // Nine digits at most, so the largest amount that can be typed, 999999999, still fits
            // in an int.
            f.CharacterLimit = 9;
        });

        // The offset 212 is the field's width of 200 plus a gap of 12; the button then takes the
        // remaining 148 and ends at the right margin.
        var button = Box(root, "CreateInvoice", new(Margin + 212, 284), new(Width - 212, 46), WalletPalette.Accent, 10, raycast: true).With<Button>();
        UiBuilder.Text(button.Transform, "Label", "Create invoice", Vector2.Zero, new(Width - 212, 46), 17, WalletPalette.FieldText, FontStyle.Bold, TextAnchor.MiddleCenter);

        var status = UiBuilder.Text(root, "Status", "Connecting…", new(Margin, 344), new(Width, 44), 14, WalletPalette.Text);
        UiBuilder.Text(root, "HistoryCaption", "Received", new(Margin, 400), new(Width, 22), 16, WalletPalette.Muted, FontStyle.Bold);
        // Shares its place with the first payment row, so the two are not meant to show together;
        // at the start the rows are the hidden ones.
        var empty = UiBuilder.Text(root, "NoPayments", "No payments yet.", new(Margin, 428), new(Width, 20), 13, WalletPalette.Muted);
        var rows = new List<(Label Amount, Label Description, Label Time)>();
        for (var i = 0; i < HistoryRows; i++)
        {
            // Rows are 44 high and 50 apart, which leaves a gap of 6. Inside a row the description
            // runs from 140 to 296 and the time column from 300 to 348.
            var row = Box(root, "Payment" + i, new(Margin, 428 + i * 50), new(Width, 44), WalletPalette.Card, 8);
            // the time keeps a column of its own, so a long description never pushes it out of the row
            rows.Add((
                UiBuilder.Text(row.Transform, "PaymentAmount", "", new(12, 0), new(124, 44), 16, WalletPalette.Good, FontStyle.Bold, TextAnchor.MiddleLeft),
                UiBuilder.Text(row.Transform, "Description", "", new(140, 4), new(Width - 140 - TimeWidth - 16, 36), 13, WalletPalette.Text, FontStyle.Normal,
                    TextAnchor.MiddleLeft),
                UiBuilder.Text(row.Transform, "PaymentTime", "", new(Width - TimeWidth - 12, 0), new(TimeWidth, 44), 13, WalletPalette.Muted, FontStyle.Normal,
                    TextAnchor.MiddleRight)));
            row.SetActive(false);
        }

        UiBuilder.Text(root, "Hint", "Links the game opens (lightning:, standinwallet://) arrive here.", new(Margin, 736), new(Width, 20), 12, WalletPalette.Muted);

        // Comes last because the initializer needs the controls built above.
        root.GameObject.AddComponent<WalletController>(c =>
        {
            c.Client = client;
            c.Clock = clock;
            c.User = user;
            c.AddressLabel = address;
            c.BalanceLabel = balance;
            c.StatusLabel = status;
            c.AmountField = field;
            c.CreateButton = button.GetComponent<Button>();
            c.HistoryRows = rows;
            c.EmptyHistoryLabel = empty;
        });
    }

    /// <summary>
    /// Makes a rounded image placed from its parent's top left corner. Raycasts are off unless
    /// asked for, so only the input field and the button are set to take pointer hits.
    /// </summary>
    private static GameObject Box(Transform parent, string name, Vector2 topLeft, Vector2 size, Color color, float radius, bool raycast = false)
    {
        var box = parent.Child(name).With<Image>(i =>
        {
            i.Color = color;
            i.CornerRadius = radius;
            i.RaycastTarget = raycast;
        });
        box.RectTransform.PlaceTopLeft(topLeft, size);
        return box;
    }
}
