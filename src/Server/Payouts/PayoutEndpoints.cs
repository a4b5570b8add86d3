/*
 * Wires the payout services into the container and maps their routes, leaving the payout rules to
 * PayoutService. A withdrawal passes the group's token and idempotency requirements, has its body
 * read by PayoutBody, then goes to the service under the caller's uid, and the resulting
 * PayoutAnswer becomes JSON. The wallet and admin routes call the same singleton service, so they
 * act on the same requests. AddPayouts has to run before MapPayouts, which resolves a service at
 * once.
 */
using System.Text.Json.Nodes;
using Orvane.Lightning.Lnurl;
using Orvane.Server.Hosting;
using Orvane.Server.Jobs;

namespace Orvane.Server.Payouts;

/// <summary>
/// The Lightning payout service under "/payout": the three withdrawals (bearer, idempotent,
/// every refusal HTTP 200 with body status 400), the wallet's LNURL-withdraw side (no bearer,
/// always HTTP 200), and the admin actions for tests and demos.
/// </summary>
public static class PayoutEndpoints
{
    public static IServiceCollection AddPayouts(this IServiceCollection services)
    {
        services.AddSingleton(sp => PayoutSettings.From(sp.GetRequiredService<IConfiguration>()));
        services.AddSingleton<PayoutRequests>();
        services.AddSingleton<PlayerLocks>();
        services.AddSingleton<LoopbackHttp>();
        services.AddSingleton<OwnAddress>();
        services.AddSingleton<PayoutNetwork>();
        services.AddSingleton<PayoutService>();
        services.AddSingleton<AutoWallet>();
        // Registered under the interface, so it is found among the IServerJob services and not by
        // its own type.
        services.AddSingleton<IServerJob, PayoutJob>();
        return services;
    }

    public static IEndpointRouteBuilder MapPayouts(this IEndpointRouteBuilder app)
    {
        // Resolved only for its constructor, which creates the payout tables while routes are
        // mapped instead of on the first request.
        app.ServiceProvider.GetRequiredService<PayoutRequests>();

        var withdraw = app.MapGroup("/payout/v0/rewards/withdraw").RequireIdToken().WithIdempotency();
        withdraw.MapPost("/lightning-address", async (HttpContext http, PayoutService payouts) =>
        {
            var (fields, problem) = await PayoutBody.ReadAsync(http, ["lightningAddress", "gameId", "walletId"]);
            // Exactly one of fields and problem is set, so fields is non-null once problem is
            // null.
            return problem ?? Answer(await payouts.WithdrawToAddressAsync(http.Uid(), fields!["lightningAddress"], fields["gameId"], fields["walletId"], http.RequestAborted));
        });
        withdraw.MapPost("/invoice", async (HttpContext http, PayoutService payouts) =>
        {
            var (fields, problem) = await PayoutBody.ReadAsync(http, ["pr", "gameId", "walletId"]);
            return problem ?? Answer(await payouts.WithdrawToInvoiceAsync(http.Uid(), fields!["pr"], fields["gameId"], fields["walletId"], http.RequestAborted));
        });
        withdraw.MapPost("/sats", async (HttpContext http, PayoutService payouts) =>
        {
            var (fields, problem) = await PayoutBody.ReadAsync(http, ["matchedField", "matchedValue", "walletId"]);
            // Only a success loses the empty errorCode here; a refusal still carries its code.
            return problem ?? Answer(await payouts.WithdrawLnurlAsync(http.Uid(), fields!["matchedField"], fields["matchedValue"], fields["walletId"], http.RequestAborted), withErrorCode: false);
        });

        app.MapGet("/payout/lnurlw/{k1}", (string k1, PayoutService payouts) => Results.Json(payouts.DescribeWithdraw(k1)));
        // The k1 comes both in the path and in the query; the service gets both, and a missing
        // query value arrives as null.
        app.MapGet("/payout/lnurlw/{k1}/callback", async (string k1, HttpContext http, PayoutService payouts) =>
            Results.Json(await payouts.ClaimWithdrawAsync(k1, http.Request.Query["k1"].FirstOrDefault(), http.Request.Query["pr"].FirstOrDefault(), http.RequestAborted)));

        var admin = app.MapGroup("/admin/payout").RequireAdminToken();
        admin.MapGet("/mode", (PayoutService payouts) => Results.Json(new { mode = payouts.Mode }));
        admin.MapPut("/mode", (ModeBody body, PayoutService payouts) =>
        {
            // The match is exact, so a missing mode or "Auto" is refused.
            if (body.Mode is not (PayoutSettings.ModeAuto or PayoutSettings.ModeManual))
                return ApiErrors.BadRequest("\"mode\" is \"auto\" or \"manual\"");
            payouts.Mode = body.Mode;
            return Results.Json(new { mode = payouts.Mode });
        });
        admin.MapPost("/transactions/{txId}/settle", async (string txId, HttpContext http, PayoutService payouts) =>
        {
            // The body is checked before the lookup, so a malformed body gets a bad-request answer
            // even for an unknown transaction.
            var (outcome, problem) = await SettleOutcomeAsync(http);
            if (problem is not null)
                return problem;
            if (payouts.Requests.Find(txId) is null)
                return ApiErrors.NotFound("No such transaction");
            // Only "payment_failed" forces a failure; "network" and an absent outcome both pass
            // false.
            var status = await payouts.SettleAsync(txId, outcome == "payment_failed", http.RequestAborted);
            return Results.Json(new { transactionId = txId, status });
        });
        // Sets the end to the current time, and UseK1 needs an end later than now, so a claim in
        // that same millisecond already fails. A used or unknown k1 matches no row and gives not
        // found.
        admin.MapPost("/k1/{k1}/expire", (string k1, PayoutService payouts, DevClock clock) =>
            payouts.Requests.ExpireK1(k1, clock.GetUtcNow().ToUnixTimeMilliseconds()) ? Results.Json(new { expired = true }) : ApiErrors.NotFound("No unused k1 of that value"));
        // Lists up to 200 requests, the default of Latest; one without a final status shows as
        // "pending".
        admin.MapGet("/transactions", (PayoutService payouts) => Results.Json(new
        {
            transactions = payouts.Requests.Latest().Select(r => new
            {
                transactionId = r.TransactionId, uid = r.Uid, gameId = r.GameId, walletId = r.WalletId, method = r.Method, sats = r.Sats,
                rewardIds = r.RewardIds, state = r.State, status = r.FinalStatus ?? "pending", createdAt = r.CreatedMs,
            }),
        }));
        return app;
    }

    /// <summary>
    /// No HTTP status is passed, so a refusal goes out as HTTP 200 with 400 only in its body.
    /// </summary>
    private static IResult Answer(PayoutAnswer answer, bool withErrorCode = true) => Results.Json(answer.ToJson(withErrorCode));

    private static async Task<(string? Outcome, IResult? Problem)> SettleOutcomeAsync(HttpContext http)
    {
        using var reader = new StreamReader(http.Request.Body);
        var text = await reader.ReadToEndAsync(http.RequestAborted);
        // An empty or blank body is valid and leaves the outcome to the network.
        if (text.Trim().Length == 0)
            return (null, null);
        JsonNode? body;
        try
        {
            body = JsonNode.Parse(text);
        }
        catch (System.Text.Json.JsonException)
        {
            return (null, ApiErrors.BadRequest("Malformed JSON"));
        }

        string? outcome = null;
        // A missing or null "outcome" passes and stays null, while {"outcome": 5}, an array or a
        // bare null is refused.
        if (body is not JsonObject map || (map["outcome"] is { } given && !(given is JsonValue v && v.TryGetValue(out outcome))))
            return (null, ApiErrors.BadRequest("The body is {\"outcome\"}"));
        return outcome is null or "network" or "payment_failed"
            ? (outcome, null)
            : (null, ApiErrors.BadRequest("\"outcome\" is \"network\" (the fake network decides) or \"payment_failed\""));
    }
}
