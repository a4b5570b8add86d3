/*
 * Takes the running app through one long player session and collects every layout fault of its
 * claim sheets. The test passes the whole scenario to Display.RunAsync; taps and waits bring up
 * each state, Shoot photographs it, and Check returns the faults as text, which must add up to an
 * empty list. The steps build on each other: the first prize has to be paid out before the second
 * is seeded, and a sheet looks different once it has been opened before. Check compares the
 * picture and the live rectangles, so both must come from the same moment. Ink narrows a label to
 * its text for the overlap test.
 */
namespace Pellam.Tests.Window.Overlay;

using Engine;
using Engine.Mathematics;
using Engine.Raylib.Textures;
using Engine.UI;
using Engine.UI.Text;
using Orvane.Core;
using Orvane.Testing.Payouts;
using Orvane.Testing.Server;
using Orvane.Testing.Window;
using Orvane.UI;
using Orvane.UI.Sheets;
using Testing.Headless;

/// <summary>
/// The three Lightning claim sheets in the real window, with a notch, in the app's own scenes: the
/// SDK starts against the local server, the player signs in, wins a prize and picks each wallet in
/// turn; every state of each sheet is read back from a screenshot and from the engine's rectangles
/// (everything inside the sheet and on screen, no two texts over each other).
/// $SCREENSHOTS keeps the pictures.
/// </summary>
[Collection(OverlayWindowCollection.Name)]
public sealed class SheetWindowTests(NotchedPhoneWindow display) : AppWindowTest(display, "sheet")
{

    [Fact]
    public async Task Each_claim_sheet_draws_its_states_inside_the_screen_without_overlaps()
    {
        if (Display.SkipReason is { } reason)
            Assert.Skip(reason);

        // Faults come back as strings instead of failing on the spot, so one run reports those of
        // all the states it reached. A missing part still throws and ends the scenario.
        var problems = await Display.RunAsync(() =>
        {
            using var session = NewSession();
            var runtime = session.Runtime;
            var sdk = session.Sdk;
            var found = new List<string>();
            void Frame() => session.Frame();
            void Until(Func<bool> condition, string what) => session.Until(condition, what);
            void TapOn(GameObject target) => session.TapOn(target);
            void Tap(string key) => session.Tap(key);

            GameObject Part(string name) => runtime.Find(name) ?? throw new InvalidOperationException("No " + name + " shows");

            // The popup flag only changes the surface colour Check expects; the picture is taken
            // the same way.
            void Shoot(string name, bool popup = false)
            {
                var path = DrawPicture(session, name, 40);
                // AddRange runs the lazy Check to its end here, before another frame can move the
                // rectangles it reads.
                found.AddRange(Check(name, path, runtime, popup));
            }

            var overlay = sdk.ResolveOverlayController();
            var sheets = (SheetService)overlay.SheetService;

            void Pick(string walletId)
            {
                // The tap is made inside the runtime's context. Single throws if the wallet id is
                // missing or listed twice, so a wrong id cannot pass unnoticed.
                using (runtime.Context.Enter())
                    sdk.ClaimService.CurrentWallets.Single(c => c.WalletId == walletId).Tapped();
                // A sheet that is still rising would give Check rectangles in passing positions,
                // so the animation has to be Completed first.
                Until(() => sheets.CurrentSheet is { } s && s.SheetBehaviourController.SheetTranslationAnimation.CurrentStatus == Orvane.UI.Animation.AnimationController.AnimationStatus.Completed, "the sheet to rise");
            }

            void Close()
            {
                TapOn(Part("CloseButton"));
                // Both must hold: if the old object could still be found, the next Check might
                // measure the leaving sheet instead of the new one.
                Until(() => sheets.CurrentSheet is null && runtime.Find("Sheet") is null, "the sheet to go");
            }

            {
                session.SignInToTheGame();
                var uid = sdk.UserId;
                // The scenario is a synchronous delegate, so calls to the server are waited for in
                // place.
                Server.SeedRewardAsync(uid, "pellam", 2100).GetAwaiter().GetResult();
                // The balance alone is not enough: Pick looks the wallet up with Single, which
                // throws while the list is empty.
                Until(() => sdk.CloudPrizes.UnclaimedSats.Value == 2100 && sdk.ClaimService.CurrentWallets.Count > 0, "the prize");

                // the address sheet: its first time, an address typed, the payment under way
                Pick("standin_address");
                Shoot("sheet-address-first");
                TapOn(Part("AddressInputField"));
                runtime.Input.PushText("alice@wallet.localhost");
                Frame();
                Shoot("sheet-address-typed");
                TapOn(Part("ClaimButton"));
                // At full alpha the label is drawn completely, and Check counts it among the shown
                // texts when it looks for overlaps.
                Until(() => Part("TransactionControls").GetComponent<CanvasGroup>()!.Alpha >= 1f, "the processing label");
                Shoot("sheet-address-processing");
                var transactionId = "";
                // The condition stores the id as it polls, so the variable is filled when the wait
                // ends. A missing database node reads as an empty string and keeps the wait going.
                Until(() => (transactionId = Server.MainDatabase().Get($"users/{uid}/wallet/currentTransaction/transactionId")?.GetValue<string>() ?? "").Length > 0, "the payout");
                if (Server.SettleAsync(transactionId).GetAwaiter().GetResult() != "payment_success")
                    found.Add("address: the payout did not succeed");
                Until(() => sheets.CurrentSheet is null && sdk.CloudPrizes.UnclaimedSats.Value == 0, "the sheet to close on the paid prize");
                // the cash-out's share card comes over the screen: the player closes it
                Until(() => sdk.InterstitialService.IsShowing.Value, "the share card");
                session.CloseInterstitial();

                Server.SeedRewardAsync(uid, "pellam", 1).GetAwaiter().GetResult();
                // Waiting for exactly 1 relies on the balance having reached 0 after the first
                // payout.
                Until(() => sdk.CloudPrizes.UnclaimedSats.Value == 1, "the second prize");
                // the address sheet again: no instructions, the help button; help brings them back
                Pick("standin_address");
                Shoot("sheet-address-again");
                TapOn(Part("HelpButton"));
                Shoot("sheet-address-help");
                Close();

                // the invoice sheet: its numbered instructions and two buttons; a refused invoice's popup above it
                Pick("standin_invoice");
                Shoot("sheet-invoice-first");
                runtime.Application.Clipboard.SetText("lnbc1pvjluezpp5qqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqypqdpl2pkx2ctnv5sxxmmwwd5kgetjypeh2ursdae8g6twvus8g6rfwvs8qun0dfjkxaq8rkx3yf5tcsyz3d73gafnh3cax9rn449d9p5uxz9ezhhypd0elx87sjle52x86fux2ypatgddc6k63n7erqz25le42c4u4ecky03ylcqca784w");
                TapOn(Part("PasteButton"));
                // Besides the popup, the job runner must be idle, so that no job is still at work
                // when the picture is taken.
                Until(() => overlay.PopupsStack.Count == 1 && !sdk.JobRunner.IsBusy, "the refusal");
                Shoot("sheet-invoice-refused", popup: true);
                Tap("withdraw_service.ok");
                Until(() => overlay.PopupsStack.Count == 0, "the popup to close");
                // the popup's backdrop takes taps until it has faded out
                for (var i = 0; i < 40; i++)
                    Frame();
                Close();
                Pick("standin_invoice");
                Shoot("sheet-invoice-again");
                Close();

                // the LNURL sheet
                Pick("standin_lnurl");
                Shoot("sheet-lnurl-first");
                Close();
                return found;
            }
        });

        Assert.Empty(problems);
    }

    /// <summary>
    /// Needs a sheet on screen, as it dereferences the SheetResize object without a null check. It
    /// yields one message per fault and nothing for a good state.
    /// </summary>
    private static IEnumerable<string> Check(string name, string path, Runtime runtime, bool popup)
    {
        var (width, height, rgba) = ImageCodec.Decode(File.ReadAllBytes(path));
        if ((width, height) != (450, 900))
            yield return $"{name}: the picture is {width} × {height}";
        var sheet = runtime.Find("SheetResize")!.RectTransform.WorldRect;
        // the surface shows at the bottom, below the sheet's texts
        var i = ((height - 3) * width + width / 2) * 4;
        // Behind a popup the surface is expected darkened to 0.4 of its plain colour.
        var surface = popup ? Swatch.Black80 * new Color(0.4f, 0.4f, 0.4f, 1f) : Swatch.Black80;
        // A channel may differ by 0.03, about 7 of 255 levels.
        if (MathF.Abs(rgba[i] / 255f - surface.R) > 0.03f || MathF.Abs(rgba[i + 2] / 255f - surface.B) > 0.03f)
            yield return $"{name}: the sheet's surface at the bottom is ({rgba[i]}, {rgba[i + 1]}, {rgba[i + 2]})";
        // Only labels with a Sheet above them in the hierarchy count. Blank, disabled and fully
        // transparent ones are dropped, as they put nothing on screen.
        var labels = HeadlessHost.AllActive(runtime).Where(go => go.GetComponentInParent<Sheet>() is not null)
            .Select(go => go.GetComponent<Label>()).OfType<Label>().Where(l => l.IsActiveAndEnabled && l.PlainText.Trim().Length > 0 && l.Color.A > 0).ToList();
        if (labels.Count == 0)
            yield return $"{name}: no text shows";
        foreach (var label in labels)
        {
            var rect = label.RectTransform.WorldRect;
            // Y grows upwards. The sides and top are held to the sheet, but the bottom to the
            // screen's edge at 0. Half a unit is allowed for rounding: a YMin of -0.4 passes, -0.6
            // is reported.
            if (rect.XMin < sheet.XMin - 0.5f || rect.XMax > sheet.XMax + 0.5f || rect.YMin < -0.5f || rect.YMax > sheet.YMax + 0.5f)
                yield return $"{name}: '{label.PlainText}' at {rect} leaves the sheet {sheet}";
            var lines = label.GetLayout().Lines.Count;
            // Only truncating labels lose lines that do not fit. Three lines at size 20 and
            // spacing 1.2 need 72, so a height of 60 is reported.
            if (lines * label.FontSize * label.LineSpacing > rect.Height + 1 && label.VerticalOverflow == VerticalWrapMode.Truncate)
                yield return $"{name}: '{label.PlainText}' needs {lines} lines in {rect.Height}";
        }
        // faded labels (the processing label behind the controls) share their place on purpose
        var shown = labels.Where(l => CanvasGroup.GroupAlpha(l.Transform) > 0.01f).ToList();
        for (var a = 0; a < shown.Count; a++)
        {
            // Starting at a + 1 compares each pair once and no label with itself: four labels give
            // six pairs.
            for (var b = a + 1; b < shown.Count; b++)
            {
                var (ra, rb) = (Ink(shown[a]), Ink(shown[b]));
                // The comparisons are strict, so boxes that merely touch, one ending at 100 where
                // the other starts, do not overlap.
                if (ra.XMin < rb.XMax && rb.XMin < ra.XMax && ra.YMin < rb.YMax && rb.YMin < ra.YMax)
                    yield return $"{name}: '{shown[a].PlainText}' and '{shown[b].PlainText}' overlap";
            }
        }
    }

    // the box the text's lines take inside its label
    internal static Rect Ink(Label label)
    {
        var rect = label.RectTransform.WorldRect;
        var layout = label.GetLayout();
        // The text box is capped at the label's own size: two lines of 24 in a label 40 high count
        // as 40, not 48.
        var textHeight = MathF.Min(rect.Height, layout.Lines.Count * layout.LineHeight);
        var textWidth = MathF.Min(rect.Width, layout.Width);
        // With a label from 100 to 300 and text 80 wide, x becomes 160 when centred, 220 when
        // right-aligned and 100 otherwise.
        var x = label.Alignment switch
        {
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => rect.Center.X - textWidth / 2,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => rect.XMax - textWidth,
            _ => rect.XMin,
        };
        // As y points up, text at the top starts at YMax less its height, and text at the bottom
        // starts at YMin.
        var y = label.Alignment switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => rect.Center.Y - textHeight / 2,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => rect.YMin,
            _ => rect.YMax - textHeight,
        };
        // Half a unit comes off each side so that rounding between close neighbours is not taken
        // for an overlap: 80 by 24 becomes 79 by 23.
        return new Rect(x + 0.5f, y + 0.5f, textWidth - 1, textHeight - 1);
    }
}
