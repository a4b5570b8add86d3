/*
 * Checks the desktop review prompt and the development store, neither of which needs a server
 * here. The review manager writes a history to the data folder that a later instance reads back.
 * The store asks an issuer for a purchase token and wraps it in a receipt, and a counting issuer
 * shows whether it got that far.
 */
using System.Text.Json.Nodes;
using Orvane.Platform.Backend;
using Orvane.Platform.Desktop;
using Orvane.Platform.Review;
using Orvane.Platform.Store;
using Testing.Headless;

namespace Orvane.Platform.Tests.StandIns;

public sealed class ReviewAndStoreTests
{
    [Fact]
    public async Task A_review_flow_is_recorded_across_runs_and_its_launch_shows_the_prompt()
    {
        using var host = new HeadlessHost(450, 900, 160);
        var review = new DesktopReviewManager(host.DataFolder, toasts: () => StandInToasts.For(host.Runtime));

        var info = await review.RequestReviewFlowAsync();
        await review.LaunchReviewFlowAsync(info);
        host.Step();

        host.FindByLabel(DesktopReviewManager.PromptTitle);
        // Makes the coming request fail; the failure is still written to the history as
        // "request_failed".
        review.Failures.Fail(BackendErrorKind.Server);
        await Assert.ThrowsAsync<BackendException>(review.RequestReviewFlowAsync);
        // A fresh manager on the same folder has only the file to go by, so the three entries
        // prove the history was saved in order.
        var later = new DesktopReviewManager(host.DataFolder);
        Assert.Equal(["requested", "launched", "request_failed"], later.History().Select(h => h.What));
    }

    [Fact]
    public async Task A_purchase_answers_a_receipt_in_the_store_shape_with_the_issued_token()
    {
        var store = new DevGameStore(DevGameStore.DefaultProducts, new CountingIssuer(), "com.example.pellam");

        var purchase = await store.PurchaseAsync("boost_small");

        // The receipt is JSON nested in text: Payload is a string holding JSON, and its json
        // member is again such a string, so it takes three parses to reach the token.
        var receipt = JsonNode.Parse(purchase.Receipt)!;
        var payload = JsonNode.Parse(receipt["Payload"]!.GetValue<string>())!;
        var json = JsonNode.Parse(payload["json"]!.GetValue<string>())!;
        Assert.Equal("token-1-boost_small", json["purchaseToken"]!.GetValue<string>());
        Assert.Equal(("boost_small", "com.example.pellam"), (json["productId"]!.GetValue<string>(), json["packageName"]!.GetValue<string>()));
        Assert.Equal(purchase.PurchaseToken, json["purchaseToken"]!.GetValue<string>());
    }

    [Fact]
    public async Task An_unknown_product_or_a_failing_store_is_refused_before_a_token_is_issued()
    {
        var issuer = new CountingIssuer();
        var store = new DevGameStore(DevGameStore.DefaultProducts, issuer, "app");

        await Assert.ThrowsAsync<ArgumentException>(() => store.PurchaseAsync("free_money"));
        store.Failures.Fail(BackendErrorKind.Network);
        await Assert.ThrowsAsync<BackendException>(() => store.PurchaseAsync("boost_large"));
        // Both refusals came before the issuer was called, so no token exists for a purchase that
        // did not happen.
        Assert.Equal(0, issuer.Issued);
    }

    private sealed class CountingIssuer : IPurchaseTokenIssuer
    {
        public int Issued { get; private set; }

        /// <summary>
        /// The count goes up before the text is built, so the first token for boost_small is
        /// "token-1-boost_small".
        /// </summary>
        public Task<string> IssueAsync(string productId) => Task.FromResult($"token-{++Issued}-{productId}");
    }
}
