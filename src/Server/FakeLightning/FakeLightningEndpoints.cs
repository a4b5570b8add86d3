/*
 * Serves the fake network over HTTP to three kinds of caller, with FakeLightningNetwork holding
 * the accounts and invoices behind them. A payer first fetches an account's pay request and then
 * calls its callback for an invoice. A wallet app must bind its installation to an account before
 * it can read the balance or make invoices, and WalletAccount enforces that order. Admin routes
 * create accounts, switch their modes and issue invoices. Amounts are in msat except where a name
 * says sats, and domains are lower-cased before any lookup.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Orvane.Lightning.Lnurl;
using Orvane.Server.Devices;
using Orvane.Server.Hosting;

namespace Orvane.Server.FakeLightning;

/// <summary>
/// The fake network's HTTP face under "/fakeln": each account's Lightning address (pay request and
/// its callback, always HTTP 200 as LNURL services answer), the stand-in wallet's own calls (with
/// its installation credentials: bind an account, read balance and history, make an invoice) and
/// the admin actions on accounts.
/// </summary>
public static partial class FakeLightningEndpoints
{
    /// <summary>
    /// Equals 100,000,000,000 msat after the multiplication by 1000 below, the same as the
    /// network's default upper bound for a payment.
    /// </summary>
    public const long MaxInvoiceSats = 100_000_000;

    public static IServiceCollection AddFakeLightning(this IServiceCollection services)
    {
        services.AddSingleton(sp => FakeLightningSettings.From(sp.GetRequiredService<IConfiguration>()));
        services.AddSingleton<FakeLightningNetwork>();
        services.AddSingleton<WalletBindings>();
        return services;
    }

    /// <summary>
    /// Seeds the sample accounts of each served domain while mapping, so the network and its tables
    /// are created at this point. The settings read here are captured by the route handlers.
    /// </summary>
    public static IEndpointRouteBuilder MapFakeLightning(this IEndpointRouteBuilder app)
    {
        var network = app.ServiceProvider.GetRequiredService<FakeLightningNetwork>();
        var settings = app.ServiceProvider.GetRequiredService<FakeLightningSettings>();
        foreach (var domain in settings.Domains)
        {
            foreach (var (user, mode) in new[] { ("alice", FakeAccountMode.Normal), ("fail", FakeAccountMode.Fail), ("slow", FakeAccountMode.Slow) })
            {
                // Only missing accounts are created: Ensure on an existing one would put back its
                // mode and default bounds, undoing an admin's change at every start.
                if (network.Find(domain, user) is null)
                    network.Ensure(domain, user, mode);
            }
        }

        app.MapGet("/fakeln/{domain}/.well-known/lnurlp/{user}", (string domain, string user, FakeLightningNetwork ln, Orvane.Server.Hosting.OwnAddress own) =>
        {
            if (Account(ln, settings, domain, user) is not { } account)
                return Results.Json(LnurlStatus.Error("No such account"));
            // The address goes into the metadata text, whose hash the callback signs into the
            // invoice.
            var address = new LightningAddress(account.User, account.Domain);
            return Results.Json(new PayRequest(own.Resolve($"fakeln/{account.Domain}/lnurlp/{account.User}/callback").AbsoluteUri,
                account.MinSendableMsat, account.MaxSendableMsat, PayRequest.MetadataFor("Payment to " + address, address)));
        });
        app.MapGet("/fakeln/{domain}/lnurlp/{user}/callback", (string domain, string user, HttpContext http, FakeLightningNetwork ln) =>
        {
            if (Account(ln, settings, domain, user) is not { } account)
                return Results.Json(LnurlStatus.Error("No such account"));
            // NumberStyles.None takes digits only, so a missing amount, "+1000" and "1e3" are all
            // refused. The bounds are inclusive: with the default minimum, 999 fails and 1000
            // passes.
            if (!long.TryParse(http.Request.Query["amount"].FirstOrDefault(), NumberStyles.None, CultureInfo.InvariantCulture, out var msat)
                || msat < account.MinSendableMsat || msat > account.MaxSendableMsat)
                return Results.Json(LnurlStatus.Error("The amount is outside the account's bounds"));
            var address = new LightningAddress(account.User, account.Domain);
            // This must be the same text as in the pay request above, because a payer compares the
            // invoice's description hash with the metadata it was shown. Change both together.
            var metadata = PayRequest.MetadataFor("Payment to " + address, address);
            // Built only for its MetadataHash, so the callback address is left empty.
            var pay = new PayRequest("", account.MinSendableMsat, account.MaxSendableMsat, metadata);
            // For a request of 5000 msat a wrong_invoice account answers an invoice for 6000,
            // which a careful payer should reject.
            var invoiced = account.Mode == FakeAccountMode.WrongInvoice ? msat + 1000 : msat;
            return Results.Json(new PayRequestInvoice(ln.CreateInvoice(account.Domain, account.User, invoiced, metadata, pay.MetadataHash)));
        });

        // Binds the calling installation to an account, creating the account when the name is
        // free. A refused binding changes nothing in the account's mode or bounds.
        app.MapPut("/fakeln/wallet/account", (WalletAccountBody body, HttpContext http, Installations installations, WalletBindings bindings, FakeLightningNetwork ln) =>
        {
            if (installations.Authenticate(http.Request) is not { } id)
                return UnknownInstallation();
            // Only the domain is lower-cased; the user name is used as sent.
            var domain = (body.Domain ?? FakeLightningSettings.DefaultDomain).ToLowerInvariant();
            if (!settings.Serves(domain) || body.User is null || !LightningAddress.TryParse(body.User + "@" + domain, out _))
                return ApiErrors.BadRequest("\"user\" is a Lightning address name (a-z 0-9 . _ -) on a served domain");
            // Find comes first so that binding to an existing account keeps its mode and bounds,
            // which Ensure would overwrite.
            var account = ln.Find(domain, body.User) ?? ln.Ensure(domain, body.User, FakeAccountMode.Normal);
            var bound = bindings.Bind(id, account.Domain, account.User, body.AccountKey);
            if (!bound.Bound)
                return ApiErrors.PermissionDenied("That account belongs to another app: binding to it needs the key it was given");
            // the key is told once, to the app that now owns the account; it keeps it to bind again
            var described = Describe(account, ln);
            if (bound.NewKey is not null)
                described["accountKey"] = bound.NewKey;
            return Results.Json(described);
        });
        app.MapGet("/fakeln/wallet", (HttpContext http, Installations installations, WalletBindings bindings, FakeLightningNetwork ln) =>
            WalletAccount(http, installations, bindings, ln, out var problem) is { } account ? Results.Json(Describe(account, ln)) : problem!);
        app.MapPost("/fakeln/wallet/invoices", (FakeInvoiceBody body, HttpContext http, Installations installations, WalletBindings bindings, FakeLightningNetwork ln) =>
        {
            if (WalletAccount(http, installations, bindings, ln, out var problem) is not { } account)
                return problem!;
            // The negated pattern also catches null, so body.Sats.Value below has a value from 1
            // to the maximum, and 1 sat becomes 1000 msat.
            if (body.Sats is not (> 0 and <= MaxInvoiceSats))
                return ApiErrors.BadRequest($"\"sats\" is a whole number from 1 to {MaxInvoiceSats}");
            var description = string.IsNullOrWhiteSpace(body.Description) ? "Stand-in wallet invoice" : body.Description.Trim();
            // The length is measured after trimming, so surrounding spaces do not count towards
            // the 200.
            if (description.Length > 200)
                return ApiErrors.BadRequest("\"description\" is at most 200 characters");
            return Results.Json(new { pr = ln.CreateInvoice(account.Domain, account.User, body.Sats.Value * 1000, description) });
        });

        var admin = app.MapGroup("/admin/fakeln/accounts").RequireAdminToken();
        // Creates an account or resets an existing one: an omitted mode or bound goes back to its
        // default instead of keeping the stored value.
        admin.MapPost("/", (FakeAccountBody body, FakeLightningNetwork ln) =>
        {
            var domain = (body.Domain ?? FakeLightningSettings.DefaultDomain).ToLowerInvariant();
            if (body.User is null || !LightningAddress.TryParse(body.User + "@" + domain, out _) || !settings.Serves(domain))
                return ApiErrors.BadRequest("\"user\" is a Lightning address name on a served domain");
            if (!FakeAccountMode.IsKnown(body.Mode ?? FakeAccountMode.Normal))
                return ApiErrors.BadRequest("\"mode\" is one of " + string.Join(", ", FakeAccountMode.All));
            // An omitted minimum passes the first test, since null is not below 1. The second
            // compares the effective bounds: a maxSendable of 500 alone is refused, because the
            // default minimum is 1000. Ensure throws on the same conditions, so checking here
            // turns them into a 400.
            if (body.MinSendable is < 1 || (body.MinSendable ?? FakeLightningNetwork.DefaultMinSendableMsat) > (body.MaxSendable ?? FakeLightningNetwork.DefaultMaxSendableMsat))
                return ApiErrors.BadRequest("The bounds need 1 <= minSendable <= maxSendable (msat)");
            return Results.Json(Describe(ln.Ensure(domain, body.User, body.Mode ?? FakeAccountMode.Normal, body.MinSendable, body.MaxSendable), ln));
        });
        admin.MapGet("/{domain}/{user}", (string domain, string user, FakeLightningNetwork ln) =>
            Account(ln, settings, domain, user) is { } account ? Results.Json(Describe(account, ln)) : ApiErrors.NotFound("No such account"));
        admin.MapPut("/{domain}/{user}/mode", (string domain, string user, FakeModeBody body, FakeLightningNetwork ln) =>
        {
            if (!FakeAccountMode.IsKnown(body.Mode))
                return ApiErrors.BadRequest("\"mode\" is one of " + string.Join(", ", FakeAccountMode.All));
            // The account is read again after SetMode because the record found before still
            // carries the old mode.
            return Account(ln, settings, domain, user) is { } account && ln.SetMode(account.Domain, account.User, body.Mode!)
                ? Results.Json(Describe(ln.Find(account.Domain, account.User)!, ln))
                : ApiErrors.NotFound("No such account");
        });
        admin.MapPost("/{domain}/{user}/invoices", (string domain, string user, FakeInvoiceBody body, FakeLightningNetwork ln) =>
        {
            if (Account(ln, settings, domain, user) is not { } account)
                return ApiErrors.NotFound("No such account");
            if (body.Sats is not (> 0 and <= MaxInvoiceSats))
                return ApiErrors.BadRequest($"\"sats\" is a whole number from 1 to {MaxInvoiceSats}");
            return Results.Json(new { pr = ln.CreateInvoice(account.Domain, account.User, body.Sats.Value * 1000, body.Description ?? "Test invoice") });
        });
        return app;
    }

    /// <summary>
    /// Looks up an account from route values. An unserved domain or a name outside the pattern
    /// gives null without a query, and since the name is not lower-cased, "Alice" finds nothing.
    /// </summary>
    private static FakeAccount? Account(FakeLightningNetwork ln, FakeLightningSettings settings, string domain, string user)
    {
        var lower = domain.ToLowerInvariant();
        return settings.Serves(lower) && NamePattern().IsMatch(user) ? ln.Find(lower, user) : null;
    }

    /// <summary>
    /// Resolves the caller's credentials to its bound account. Exactly one of the result and
    /// problem is null on return, which is why callers may use problem! after a null account.
    /// </summary>
    private static FakeAccount? WalletAccount(HttpContext http, Installations installations, WalletBindings bindings, FakeLightningNetwork ln, out IResult? problem)
    {
        problem = null;
        if (installations.Authenticate(http.Request) is not { } id)
        {
            problem = UnknownInstallation();
            return null;
        }

        // A binding whose account cannot be found is answered like no binding at all.
        if (bindings.Find(id) is not { } bound || ln.Find(bound.Domain, bound.User) is not { } account)
        {
            problem = ApiErrors.NotFound("This installation has no wallet account yet (PUT /fakeln/wallet/account)");
            return null;
        }

        return account;
    }

    /// <summary>
    /// Shapes an account for the wallet and admin replies. The balance comes from the record passed
    /// in, while the history is queried now. Whole sats are rounded down: 1999 msat shows as 1 sat.
    /// </summary>
    private static Dictionary<string, object?> Describe(FakeAccount account, FakeLightningNetwork ln) => new()
    {
        ["address"] = account.Address,
        ["domain"] = account.Domain,
        ["user"] = account.User,
        ["mode"] = account.Mode,
        ["minSendable"] = account.MinSendableMsat,
        ["maxSendable"] = account.MaxSendableMsat,
        ["balanceMsat"] = account.BalanceMsat,
        ["balanceSats"] = account.BalanceMsat / 1000,
        ["history"] = ln.History(account.Domain, account.User).Select(p => new { paymentHash = p.PaymentHash, amountMsat = p.AmountMsat, kind = p.Outcome, description = p.Description, at = p.CreatedMs }).ToList(),
    };

    private static IResult UnknownInstallation() => ApiErrors.Unauthenticated("Unknown installation or wrong installation token");

    /// <summary>
    /// Keeps route names to 1 to 64 lower-case characters of the address alphabet.
    /// </summary>
    [GeneratedRegex("^[a-z0-9._-]{1,64}$")]
    private static partial Regex NamePattern();
}
