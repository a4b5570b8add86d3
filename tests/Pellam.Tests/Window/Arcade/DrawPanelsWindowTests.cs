namespace Pellam.Tests.Window.Arcade;

using System.Text.Json.Nodes;
using Engine;
using Engine.Mathematics;
using Engine.UI;
using Orvane.Core;
using Orvane.Platform.Backend;
using Orvane.Platform.Store;
using Orvane.Testing.Draws;
using Orvane.Testing.Server;
using Orvane.Testing.Window;
using Orvane.UI.Arcade.Panels.Boosts;
using Orvane.UI.Arcade.Panels.DailyDraw;
using Pellam.Tests.Window.Overlay;
using Testing.Headless;

/// <summary>
/// The daily-draw and boosts panels in the real window, with a notch, in the app's own scenes: the
/// player signs in with the stand-in Google account, taps the bar's tickets pill (the draw opens over
/// Home), scrolls the draw,
/// opens the boosts from the jackpot, and buys a boost through the development store; the boost
/// tops the list. Each picture is read back for texts that leave the screen or lie over each other.
/// $SCREENSHOTS keeps the pictures.
/// </summary>
[Collection(OverlayWindowCollection.Name)]
public sealed class DrawPanelsWindowTests(NotchedPhoneWindow display) : AppWindowTest(display, "draw")
{
    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    public override async ValueTask InitializeAsync()
    {
        await base.InitializeAsync();
        // a running draw with players and boosts of other players, one of them named
        await Server.RunJobsAsync(Ct);
        await Server.EndDrawAsync(cancellationToken: Ct);
        var eventId = Server.PublishedEventId()!;
        for (var i = 0; i < 6; i++)
            await Server.AddEntryAsync("player-" + i, 40 + 25 * i, cancellationToken: Ct);
        Server.MainDatabase().Set("users/booster-1/profile/vantorId", "maplefox");
        await Server.AddBoostAsync(eventId, 2500, anonymous: false, replyStringId: "thanks_2", ownerUid: "booster-1", cancellationToken: Ct);
        await Server.AddBoostAsync(eventId, 1, anonymous: true, replyStringId: "thanks_3", cancellationToken: Ct);
    }

    [Fact]
    public async Task The_tickets_pill_opens_the_draw_and_a_boost_bought_in_the_development_store_tops_the_boosts()
    {
        if (Display.SkipReason is { } reason)
            Assert.Skip(reason);

        var problems = await Display.RunAsync(() =>
        {
            using var session = NewSession();
            var runtime = session.Runtime;
            var sdk = session.Sdk;
            var found = new List<string>();
            GameObject Part(string name) => runtime.Find(name) ?? throw new InvalidOperationException("No " + name + " shows");

            void Shoot(string name, string panel)
            {
                var path = DrawPicture(session, name, 40);
                found.AddRange(Check(name, runtime, Part(panel)));
            }

            T Await<T>(Func<Task<T>> work, string what)
            {
                Task<T> task;
                using (runtime.Context.Enter())
                    task = work();
                session.Until(() => task.IsCompleted, what);
                return task.GetAwaiter().GetResult();
            }

            session.SignInToTheGame();
            session.Until(() => sdk.CloudTournament.IsValid.Value, "the running draw");
            session.Frames(30);

            // the bar's tickets pill: Home, and the draw panel over it once Home has entered
            session.TapOn(HeadlessHost.AllActive(runtime).Single(g => g.Name == "TicketsPill" && g.Transform.IsChildOf(Part("GameBar").Transform)));
            session.Until(() => runtime.Find("DailyDrawPanel") is not null, "the draw panel");
            var draw = Part("DailyDrawPanel").GetComponent<DailyDrawPanel>()!;
            var stack = sdk.ArcadeController.ArcadeFactoryStack;
            if (stack.Count != 2 || stack.TopPanel is not DailyDrawPanelController)
                found.Add($"the stack holds {stack.Count} panels, {stack.TopPanel?.PanelType} on top");
            session.Until(() => draw.StatsSection!.BoosterData!.ActiveInHierarchy && draw.StatsSection.TotalPlayersLabel!.TextLabel!.PlainText == "6",
                "the draw's figures");
            Shoot("draw-panel", "DailyDrawPanel");
            var scroll = Part("DailyDrawScroll").GetComponent<ScrollRect>()!;
            for (var i = 0; i < 30; i++)
            {
                runtime.Input.PushPointerMove(new System.Numerics.Vector2(225, 600));
                runtime.Input.PushWheel(new System.Numerics.Vector2(225, 600), new System.Numerics.Vector2(0, -1));
                session.Frame();
            }
            session.Frames(60);
            if (scroll.Content!.AnchoredPosition.Y < 100)
                found.Add($"the draw panel did not scroll: {scroll.Content.AnchoredPosition.Y}");
            Shoot("draw-panel-scrolled", "DailyDrawPanel");
            for (var i = 0; i < 30; i++)
            {
                runtime.Input.PushPointerMove(new System.Numerics.Vector2(225, 600));
                runtime.Input.PushWheel(new System.Numerics.Vector2(225, 600), new System.Numerics.Vector2(0, 1));
                session.Frame();
            }
            session.Frames(60);

            // the jackpot block: the boosts over the draw, newest first
            session.TapOn(draw.StatsSection!.JackpotData!);
            session.Until(() => runtime.Find("BoostsPanel") is not null, "the boosts panel");
            var boosts = Part("BoostsPanel").GetComponent<BoostsPanel>()!;
            session.Until(() => boosts.BoostCells.Count(c => c.GameObject.ActiveInHierarchy) == 3, "the boosts");
            Shoot("boosts-panel", "BoostsPanel");

            // a purchase in the development store, delivered by the SDK: it tops the list
            var store = new DevGameStore(DevGameStore.DefaultProducts, new HttpPurchaseTokenIssuer(new BackendHttp(Server.BaseAddress), session.Platform.Authentication),
                "com.zudurirovor.pellam");
            var purchase = Await(() => store.PurchaseAsync("boost_small"), "the purchase");
            var delivered = Await(() => sdk.ShopService.DeliverProduct(purchase.ProductId, purchase.Receipt), "the delivery");
            var boostId = delivered?.data?.boost?.id ?? "";
            session.Until(() => boosts.BoostCells.FirstOrDefault()?.Controller?.BoostId == boostId && boostId.Length > 0, "the bought boost at the top");
            Shoot("boosts-panel-bought", "BoostsPanel");
            if (boosts.BoostCells[0].AmountLabel!.PlainText != "1,000 sats" && boosts.BoostCells[0].AmountLabel!.PlainText != "1000 sats")
                found.Add("the bought boost shows " + boosts.BoostCells[0].AmountLabel!.PlainText);
            return found;
        });

        Assert.Empty(problems);
    }

    /// <summary>The panel's texts that show on screen stay inside it and clear of each other and of the header.</summary>
    private static IEnumerable<string> Check(string name, Runtime runtime, GameObject panel)
    {
        var labels = HeadlessHost.AllActive(runtime).Where(go => go.Transform.IsChildOf(panel.Transform))
            .Select(go => go.GetComponent<Label>()).OfType<Label>()
            .Where(l => l.IsActiveAndEnabled && l.PlainText.Trim().Length > 0 && l.Color.A > 0 && CanvasGroup.GroupAlpha(l.Transform) > 0.01f)
            // world rectangles run up from the screen's bottom: the part under the header strip
            .Where(l => l.RectTransform.WorldRect is var r && r.YMin < 900 - NotchedPhoneWindow.Notch - 56 && r.YMax > 0)
            .ToList();
        if (labels.Count == 0)
            yield return $"{name}: no text shows";
        foreach (var label in labels)
        {
            var rect = SheetWindowTests.Ink(label);
            if (rect.XMin < -0.5f || rect.XMax > 450.5f)
                yield return $"{name}: '{label.PlainText}' at {rect} leaves the screen";
        }
        var body = labels.Where(l => l.GameObject.GetComponentInParent<Orvane.UI.Arcade.Panels.Headers.StandardHeader>() is null).ToList();
        for (var a = 0; a < body.Count; a++)
        {
            for (var b = a + 1; b < body.Count; b++)
            {
                var (ra, rb) = (SheetWindowTests.Ink(body[a]), SheetWindowTests.Ink(body[b]));
                if (ra.XMin < rb.XMax && rb.XMin < ra.XMax && ra.YMin < rb.YMax && rb.YMin < ra.YMax)
                    yield return $"{name}: '{body[a].PlainText}' and '{body[b].PlainText}' overlap";
            }
        }
    }
}
