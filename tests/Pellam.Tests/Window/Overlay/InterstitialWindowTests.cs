namespace Pellam.Tests.Window.Overlay;

using System.Globalization;
using Engine;
using Engine.Raylib.Textures;
using Engine.Threading;
using Engine.UI;
using Orvane.Core;
using Orvane.Localization;
using Orvane.Shop;
using Orvane.Testing.Payouts;
using Orvane.Testing.Server;
using Orvane.Testing.Window;
using Orvane.UI.Interstitials;
using Orvane.UI.Share;
using Orvane.UI.Sheets;
using Testing.Headless;

/// <summary>
/// The interstitials in the real window, with a notch, in the app's own scenes against the local
/// server: the demo's game promotion at the first game scene, the share card at the end of a real
/// cash-out (its share card rendered off screen, saved as PNG in the pictures folder and its text on
/// the clipboard, the render textures freed every time), the claim card whose button asks for the
/// claim panel, and the boost purchase card. Each card is pictured mid-burst and settled, and its
/// texts stay on the screen without overlapping. $SCREENSHOTS keeps the pictures.
/// </summary>
[Collection(OverlayWindowCollection.Name)]
public sealed class InterstitialWindowTests(NotchedPhoneWindow display) : AppWindowTest(display, "interstitial")
{
    private readonly string _picturesFolder = Directory.CreateTempSubdirectory("interstitial-pictures-").FullName;
    private readonly string? _previousPictures = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");

    public override async ValueTask InitializeAsync()
    {
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", _picturesFolder);
        await base.InitializeAsync();
    }

    public override async ValueTask DisposeAsync()
    {
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", _previousPictures);
        await base.DisposeAsync();
        try { Directory.Delete(_picturesFolder, recursive: true); }
        catch (IOException) { /* the folder is temporary */ }
    }

    [Fact]
    public async Task Each_card_bursts_in_and_settles_on_the_screen_and_the_share_card_is_saved_with_its_text_on_the_clipboard()
    {
        if (Display.SkipReason is { } reason)
            Assert.Skip(reason);

        var problems = await Display.RunAsync(() =>
        {
            using var session = NewSession();
            var runtime = session.Runtime;
            var sdk = session.Sdk;
            var service = sdk.InterstitialService;
            var found = new List<string>();
            void Frames(int count) => session.Frames(count);
            void Until(Func<bool> condition, string what) => session.Until(condition, what);
            runtime.Application.OffscreenRenderer = Display.Offscreen;

            void ShootBoth(string name)
            {
                Until(() => service.CurrentInterstitialController is { } c && c.InterstitialAnimation.Progress.Value > 0f, name + " to open");
                // mid-burst (0.55 s of the 0.7 s entrance): the sprites on their way, the texts not in yet
                DrawPicture(session, name + "-burst", 33);
                DrawPicture(session, name, 40);
                found.AddRange(Check(name, runtime));
            }

            void CloseByHeader()
            {
                // a toast of the phone (the store review after a cash-out) lies over the header until it goes
                Until(() => session.Device.Toasts.Current is null, "the toast to go");
                session.TapOn(runtime.Find("InterstitialHeader")!.Transform.Find("CloseButton")!.GameObject);
                Until(() => !service.IsShowing.Value && runtime.Find("InterstitialPopup") is null, "the card to close");
            }

            string ShareAndRead(string message, string? shot = null)
            {
                var before = Display.Offscreen.LiveTextures;
                var toasts = session.Device.Toasts;
                session.Tap("interstitial_alert.share");
                Until(() => toasts.Current?.Body.StartsWith("Image saved to ", StringComparison.Ordinal) == true, "the share's toast");
                var body = toasts.Current!.Body;
                var path = body["Image saved to ".Length..body.IndexOf(';', StringComparison.Ordinal)];
                if (!path.StartsWith(Path.Combine(_picturesFolder, DesktopDeviceName), StringComparison.Ordinal))
                    found.Add("the share card went to " + path);
                if (runtime.Application.Clipboard.GetText() != message)
                    found.Add("the clipboard holds '" + runtime.Application.Clipboard.GetText() + "'");
                if (Display.Offscreen.LiveTextures != before)
                    found.Add($"the capture left {Display.Offscreen.LiveTextures - before} textures loaded");
                if (shot is not null)
                    Display.Window.DrawAndSave(runtime, Pictures.PathOf(shot));
                // the toast goes, so the next share's toast is its own
                Until(() => toasts.Current is null, "the toast to go");
                return path;
            }

            {
                session.SignInToTheGame(closeInterstitial: false);
                // the demo content promotes another game of the maker
                if (service.CurrentInterstitialController is not PromoInterstitialController)
                    found.Add("no promotion at the first game scene");
                ShootBoth("interstitial-promo");
                CloseByHeader();

                // a real cash-out through the address sheet ends in the share card
                var uid = sdk.UserId;
                Server.SeedRewardAsync(uid, "pellam", 2100).GetAwaiter().GetResult();
                Until(() => sdk.CloudPrizes.UnclaimedSats.Value == 2100 && sdk.ClaimService.CurrentWallets.Count > 0, "the prize");
                var sheets = (SheetService)sdk.ResolveOverlayController().SheetService;
                using (runtime.Context.Enter())
                    sdk.ClaimService.CurrentWallets.Single(c => c.WalletId == "standin_address").Tapped();
                Until(() => sheets.CurrentSheet is { } s && s.SheetBehaviourController.SheetTranslationAnimation.CurrentStatus == Orvane.UI.Animation.AnimationController.AnimationStatus.Completed, "the sheet to rise");
                session.TapOn(runtime.Find("AddressInputField")!);
                runtime.Input.PushText("alice@wallet.localhost");
                Frames(1);
                session.TapOn(runtime.Find("ClaimButton")!);
                var transactionId = "";
                Until(() => (transactionId = Server.MainDatabase().Get($"users/{uid}/wallet/currentTransaction/transactionId")?.GetValue<string>() ?? "").Length > 0, "the payout");
                if (Server.SettleAsync(transactionId).GetAwaiter().GetResult() != "payment_success")
                    found.Add("the payout did not succeed");
                Until(() => service.CurrentInterstitialController is ShareInterstitialController, "the share card");
                var share = (ShareInterstitialController)service.CurrentInterstitialController!;
                var amount = string.Format(CultureInfo.CurrentCulture, "{0:N0}", 2100);
                var cashedOut = OrvaneStrings.Main.ForKey("interstitial_alert.share_interstitial_title_amount").Replace("{{satsAmount}}", amount, StringComparison.Ordinal);
                if (share.Metadata.Title != cashedOut)
                    found.Add("the share card says " + share.Metadata.Title);
                ShootBoth("interstitial-share");

                var saved = ShareAndRead(share.Metadata.ScreenshotMetadata.ShareMessage, "interstitial-share-toast");
                found.AddRange(CheckSharedCard(saved, share.Metadata.ScreenshotMetadata, runtime));
                File.Copy(saved, Pictures.PathOf("interstitial-share-card"), overwrite: true);
                // every further capture frees its textures too
                for (var i = 0; i < 3; i++)
                    ShareAndRead(share.Metadata.ScreenshotMetadata.ShareMessage);
                CloseByHeader();

                // the claim card: its button closes it and asks the arcade for the claim panel (through Home)
                // the phone's toasts (the store review after the cash-out) go first, so nothing lies over the cards
                Until(() => session.Device.Toasts.Current is null, "the toast to go");
                using (runtime.Context.Enter())
                    service.DisplayClaimInterstitial(2100).Forget();
                ShootBoth("interstitial-claim");
                session.Tap("interstitial_alert.claim");
                Until(() => !service.IsShowing.Value && sdk.ArcadeController.Visible.Value, "the claim card to close and the arcade to open on the claim's way");
                while (sdk.ArcadeController.Visible.Value)
                {
                    using (runtime.Context.Enter())
                        sdk.RequestWindowClose();
                    Frames(40);
                }

                // the boost purchase card
                var boost = new ShopService.DeliverProductBoostData(1500, "boost-1", [new(50000, 1, "jackpot")], null, "", "iap");
                using (runtime.Context.Enter())
                    service.DisplayPurchaseInterstitial("pellam_event", boost).Forget();
                ShootBoth("interstitial-purchase");
                CloseByHeader();
                return found;
            }
        });

        Assert.Empty(problems);
    }

    private const string DesktopDeviceName = Pellam.Bootstrap.DesktopDevice.AppName;

    /// <summary>The saved share card is the card the capture view holds, drawn again: the same pixels; with another amount in its title, other pixels.</summary>
    private IEnumerable<string> CheckSharedCard(string path, ScreenshotMetadata metadata, Runtime runtime)
    {
        var (width, height, rgba) = ImageCodec.Decode(File.ReadAllBytes(path));
        if ((width, height) != (ScreenshotCapture.CardWidth, ScreenshotCapture.CardHeight))
            yield return $"the share card is {width} × {height}";
        var capture = ScreenshotCapture.Instance(runtime)!;
        var again = Display.Offscreen.RenderPixels(capture.ScreenshotCanvas!, width, height, Orvane.UI.Swatch.Black90);
        if (!again.AsSpan().SequenceEqual(rgba))
            yield return "the saved card is not the card with its title";
        capture.TitleTextLabel!.Text = metadata.Title.Replace("2,100", "2,101", StringComparison.Ordinal).Replace("2100", "2101", StringComparison.Ordinal);
        runtime.Layout.Run();
        var other = Display.Offscreen.RenderPixels(capture.ScreenshotCanvas!, width, height, Orvane.UI.Swatch.Black90);
        if (other.AsSpan().SequenceEqual(rgba))
            yield return "another amount draws the same card";
        capture.TitleTextLabel.Text = metadata.Title;
        runtime.Layout.Run();
    }

    /// <summary>The card's texts inside the screen and clear of each other.</summary>
    private static IEnumerable<string> Check(string name, Runtime runtime)
    {
        var labels = HeadlessHost.AllActive(runtime).Where(go => go.GetComponentInParent<InterstitialPopup>() is not null)
            .Select(go => go.GetComponent<Label>()).OfType<Label>()
            .Where(l => l.IsActiveAndEnabled && l.PlainText.Trim().Length > 0 && CanvasGroup.GroupAlpha(l.Transform) > 0.01f).ToList();
        if (labels.Count == 0)
            yield return name + ": no text shows";
        var safe = runtime.Screen.SafeArea;
        foreach (var label in labels)
        {
            var rect = label.RectTransform.WorldRect;
            if (rect.XMin < -0.5f || rect.XMax > 450.5f || rect.YMin < safe.YMin - 0.5f || rect.YMax > safe.YMax + 0.5f)
                yield return $"{name}: '{label.PlainText}' at {rect} leaves the safe area";
            var lines = label.GetLayout().Lines.Count;
            if (lines * label.FontSize * label.LineSpacing > rect.Height + 1)
                yield return $"{name}: '{label.PlainText}' needs {lines} lines in {rect.Height}";
        }
        for (var a = 0; a < labels.Count; a++)
        {
            for (var b = a + 1; b < labels.Count; b++)
            {
                var (ra, rb) = (labels[a].RectTransform.WorldRect, labels[b].RectTransform.WorldRect);
                if (ra.XMin < rb.XMax && rb.XMin < ra.XMax && ra.YMin < rb.YMax && rb.YMin < ra.YMax)
                    yield return $"{name}: '{labels[a].PlainText}' and '{labels[b].PlainText}' overlap";
            }
        }
    }
}
