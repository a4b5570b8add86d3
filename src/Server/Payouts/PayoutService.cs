using System.Security.Cryptography;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Orvane.Lightning.Bolt11;
using Orvane.Lightning.Lnurl;
using Orvane.Server.Documents;
using Orvane.Server.FakeLightning;
using Orvane.Server.Hosting;
using Orvane.Server.Realtime;

namespace Orvane.Server.Payouts;

/// <summary>
/// The Lightning payout service: a player's claimable prizes of one game leave in one withdrawal,
/// by Lightning address, pasted invoice or LNURL-withdraw, and are paid on the fake network.
/// Every withdrawal, callback and settlement of a player runs under that player's lock.
/// <para>
/// The stores commit one by one, so each step writes in an order the next job run repairs: the
/// private request first ("accepting"), then the transaction and reward documents, then the
/// player's <c>currentTransaction</c>; a request left "accepting" by a crash is rolled back. A
/// settlement pays under the transaction id (the network answers a repeat with the first outcome),
/// writes the documents, removes <c>currentTransaction</c> and only then marks the request settled,
/// so a crash anywhere repeats it harmlessly.
/// </para>
/// </summary>
public sealed partial class PayoutService
{
    public const string MatchedField = "prize.gameId";
    public const int MaxInvoiceLength = 4096;
    private const int MaxAcceptAttempts = 3;
    private const string ModeKey = "mode";

    private readonly DocumentDatabase _documents;
    private readonly RealtimeInstance _realtime;
    private readonly PayoutRequests _requests;
    private readonly PayoutNetwork _network;
    private readonly PayoutSettings _settings;
    private readonly PlayerLocks _locks;
    private readonly DevClock _clock;
    private readonly ILogger<PayoutService> _logger;
    private readonly IReadOnlyList<IPaidOutHook> _paidOutHooks;

    public PayoutService(DocumentDatabase documents, RealtimeDatabase realtime, PayoutRequests requests, PayoutNetwork network,
        PayoutSettings settings, PlayerLocks locks, DevClock clock, IEnumerable<IPaidOutHook> paidOutHooks, ILogger<PayoutService> logger)
    {
        _paidOutHooks = paidOutHooks.ToList();
        _documents = documents;
        _realtime = realtime.Main;
        _requests = requests;
        _network = network;
        _settings = settings;
        _locks = locks;
        _clock = clock;
        _logger = logger;
    }

    /// <summary>"auto" or "manual": the setting, unless the admin action changed it.</summary>
    public string Mode
    {
        get => _requests.DevValue(ModeKey) ?? _settings.Mode;
        set
        {
            if (value is not (PayoutSettings.ModeAuto or PayoutSettings.ModeManual))
                throw new ArgumentException("The payout mode is \"auto\" or \"manual\"", nameof(value));
            _requests.SetDevValue(ModeKey, value);
        }
    }

    public PayoutRequests Requests => _requests;

    private DateTimeOffset Now => _clock.GetUtcNow();

    // ---- the three withdrawals ----

    public Task<PayoutAnswer> WithdrawToAddressAsync(string uid, string addressText, string gameId, string walletId, CancellationToken cancellationToken) =>
        WithdrawAsync(uid, gameId, walletId, PayoutStatus.MethodAddress, async sats =>
        {
            if (!LightningAddress.TryParse(addressText.Trim(), out var address))
                return (PayoutAnswer.Refuse(PayoutCodes.AddressMalformed), null);
            if (!_network.Serves(address!.Domain))
                return (PayoutAnswer.Refuse(PayoutCodes.AddressServiceError), null);
            return await ResolveAddressAsync(address, sats, cancellationToken);
        }, cancellationToken);

    public Task<PayoutAnswer> WithdrawToInvoiceAsync(string uid, string pastedInvoice, string gameId, string walletId, CancellationToken cancellationToken) =>
        WithdrawAsync(uid, gameId, walletId, PayoutStatus.MethodInvoice, sats =>
        {
            var (problem, invoice) = CheckInvoice(pastedInvoice, sats);
            return Task.FromResult(problem is null ? ((PayoutAnswer?)null, invoice) : (PayoutAnswer.Refuse(problem), null));
        }, cancellationToken);

    public async Task<PayoutAnswer> WithdrawLnurlAsync(string uid, string matchedField, string matchedValue, string walletId, CancellationToken cancellationToken)
    {
        // the client names the field to match; only the one field we know is taken, and never as text of a query
        if (!string.Equals(matchedField, MatchedField, StringComparison.Ordinal))
            return PayoutAnswer.Refuse(PayoutCodes.MissingParams);
        return await WithdrawAsync(uid, matchedValue, walletId, PayoutStatus.MethodLnurl, _ => Task.FromResult<(PayoutAnswer?, string?)>((null, null)), cancellationToken);
    }

    /// <summary>
    /// The common steps: the pending check, the claimable sum, the method's own checks (which
    /// give a refusal or the invoice to pay), then the accept.
    /// </summary>
    private async Task<PayoutAnswer> WithdrawAsync(string uid, string gameId, string walletId, string method,
        Func<long, Task<(PayoutAnswer? Refusal, string? Invoice)>> check, CancellationToken cancellationToken)
    {
        if (!IsId(gameId) || !IsId(walletId))
            return PayoutAnswer.Refuse(PayoutCodes.MissingParams);
        using var held = await _locks.EnterAsync(uid, cancellationToken);
        if (CurrentTransaction(uid) is not null)
            return PayoutAnswer.Refuse(PayoutCodes.TransactionPending);
        for (var attempt = 1; ; attempt++)
        {
            var now = Now;
            var claimable = Claimable(uid, gameId, now);
            var sats = claimable.Sum(r => r.Sats);
            if (sats <= 0)
                return PayoutAnswer.Refuse(PayoutCodes.ZeroBalance);
            var (refusal, invoice) = await check(sats);
            if (refusal is not null)
                return refusal;
            if (Accept(uid, gameId, walletId, method, claimable, invoice) is { } accepted)
                return accepted;
            // a prize changed while the method's check ran (merged away, expired, deleted): look again
            if (attempt == MaxAcceptAttempts)
                return PayoutAnswer.Refuse(PayoutCodes.TransactionPending);
        }
    }

    /// <summary>
    /// Takes the prizes into a new transaction, each only while it is still the caller's and
    /// claimable, as the method's check saw it: all of them move to "processing" with the
    /// transaction in one change of the document database, or none does (null).
    /// </summary>
    private PayoutAnswer? Accept(string uid, string gameId, string walletId, string method, List<Claim> claimable, string? invoice)
    {
        // the check took its time: claimable is judged on the clock of the accept
        var now = Now;
        var sats = claimable.Sum(r => r.Sats);
        var transactionId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        string? k1 = method == PayoutStatus.MethodLnurl ? Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32)) : null;
        var nowMs = now.ToUnixTimeMilliseconds();
        _requests.Insert(new PayoutRequest
        {
            TransactionId = transactionId,
            Uid = uid,
            GameId = gameId,
            WalletId = walletId,
            Method = method,
            Sats = sats,
            RewardIds = claimable.Select(r => r.Id).ToList(),
            Invoice = invoice,
            K1 = k1,
            K1ExpiresMs = k1 is null ? null : nowMs + (long)_settings.K1Lifetime.TotalMilliseconds,
            SettleAfterMs = k1 is null ? SettleAfter(nowMs) : null,
            State = PayoutRequests.Accepting,
            CreatedMs = nowMs,
        });
        var transaction = new Dictionary<string, object?>
        {
            ["status"] = PayoutStatus.Pending,
            ["userId"] = uid,
            ["gameId"] = gameId,
            ["walletId"] = walletId,
            ["method"] = method,
            ["sats"] = sats,
            ["rewardIds"] = claimable.Select(r => (object?)r.Id).ToList(),
            ["createdAt"] = now,
            ["updatedAt"] = now,
        };
        var stillClaimable = ClaimableQuery(uid, gameId, now);
        var taken = _documents.Change(claimable.Select(r => "rewards/" + r.Id).ToList(), current =>
        {
            var writes = new List<(string, IReadOnlyDictionary<string, object?>?)> { ("transactions/" + transactionId, transaction) };
            for (var i = 0; i < current.Count; i++)
            {
                if (current[i] is not { } reward || stillClaimable.Run([reward]).Count == 0 || Sats(reward.Fields) != claimable[i].Sats)
                    return null;
                writes.Add(RewardWrite(reward, PayoutStatus.RewardProcessing));
            }

            return writes;
        });
        if (taken is null)
        {
            _requests.Discard(transactionId);
            return null;
        }

        _realtime.Set(CurrentTransactionPath(uid), new JsonObject { ["transactionId"] = transactionId });
        _requests.Move(transactionId, PayoutRequests.Accepting, k1 is null ? PayoutRequests.Ready : PayoutRequests.AwaitingInvoice);
        _logger.LogInformation("Withdrawal {TransactionId} accepted: {Method}, {Sats} sats", transactionId, method, sats);

        var data = new JsonObject();
        if (k1 is not null)
        {
            var lnurl = Lnurl.Encode(_network.OwnAddress("payout/lnurlw/" + k1));
            data["lnurl"] = lnurl;
            data["transactionId"] = transactionId;
            data["link"] = "lightning:" + lnurl;
        }
        else
        {
            data["transactionId"] = transactionId;
        }

        data["sats"] = sats;
        return PayoutAnswer.Success(data);
    }

    private long SettleAfter(long nowMs) => nowMs + (long)_settings.SettleDelay.TotalMilliseconds;

    private async Task<(PayoutAnswer?, string?)> ResolveAddressAsync(LightningAddress address, long sats, CancellationToken cancellationToken)
    {
        var amountMsat = sats * 1000;
        PayRequest pay;
        try
        {
            var text = await _network.GetTextAsync(_network.PayRequestAddress(address), cancellationToken);
            pay = PayRequest.Parse(text, allowLoopbackHttp: true);
        }
        catch (LnurlServiceException)
        {
            return (PayoutAnswer.Refuse(PayoutCodes.AddressNotFound), null);
        }
        catch (Exception e) when (e is FormatException or HttpRequestException or TaskCanceledException)
        {
            return (PayoutAnswer.Refuse(PayoutCodes.AddressServiceError), null);
        }

        if (amountMsat > pay.MaxSendable)
            return (PayoutAnswer.Refuse(PayoutCodes.AddressAboveMax), null);
        if (amountMsat < pay.MinSendable)
            return (PayoutAnswer.Refuse(PayoutCodes.AddressBelowMin), null);
        try
        {
            var answer = PayRequestInvoice.Parse(await _network.GetTextAsync(pay.CallbackFor(amountMsat), cancellationToken));
            var invoice = Bolt11Decoder.Decode(answer.Pr);
            if (invoice.Currency != PayoutNetwork.Currency || invoice.HasDuplicateFields || invoice.IsExpiredAt(Now))
                return (PayoutAnswer.Refuse(PayoutCodes.LnurlError), null);
            pay.CheckInvoice(invoice, amountMsat);
            return (null, answer.Pr);
        }
        catch (Exception e) when (e is FormatException or LnurlServiceException or HttpRequestException or TaskCanceledException)
        {
            return (PayoutAnswer.Refuse(PayoutCodes.LnurlError), null);
        }
    }

    /// <summary>The pasted text as the invoice method reads it: a refusal code, or the invoice to pay.</summary>
    private (string? Problem, string? Invoice) CheckInvoice(string pasted, long sats)
    {
        var text = pasted.Trim();
        if (text.StartsWith("lightning:", StringComparison.OrdinalIgnoreCase))
            text = text["lightning:".Length..];
        if (text.Length == 0 || text.Length > MaxInvoiceLength || text.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
            return (PayoutCodes.InvoiceWasInvalid, null);
        if (!Bolt11Decoder.TryDecode(text, out var invoice, out _) || invoice!.Currency != PayoutNetwork.Currency || invoice.HasDuplicateFields)
            return (PayoutCodes.InvoiceWasInvalid, null);
        if (invoice.IsExpiredAt(Now))
            return (PayoutCodes.InvoiceExpired, null);
        if (invoice.AmountMsat is null or 0)
            return (PayoutCodes.InvoiceZeroValue, null);
        if (invoice.AmountMsat != sats * 1000)
            return (PayoutCodes.IncorrectInvoiceAmount, null);
        return (null, text.ToLowerInvariant());
    }

    // ---- the wallet's side of LNURL-withdraw ----

    /// <summary>The withdraw request behind a <c>k1</c>, or the reason there is none.</summary>
    public object DescribeWithdraw(string k1)
    {
        if (!K1Pattern().IsMatch(k1) || _requests.FindByK1(k1) is not { } request)
            return LnurlStatus.Error("Unknown withdrawal link");
        if (request.K1UsedMs is not null)
            return LnurlStatus.Error("This withdrawal link has been used");
        if (request.State != PayoutRequests.AwaitingInvoice || request.K1ExpiresMs <= Now.ToUnixTimeMilliseconds())
            return LnurlStatus.Error("This withdrawal link has expired");
        return new WithdrawRequest(_network.OwnAddress($"payout/lnurlw/{k1}/callback").AbsoluteUri, k1, request.Sats * 1000, request.Sats * 1000, "Prize withdrawal");
    }

    /// <summary>
    /// The wallet hands in its invoice for a <c>k1</c>. The <c>k1</c> is used once, atomically; the
    /// same invoice again is answered OK again (and paid once), another one is refused.
    /// </summary>
    public async Task<LnurlStatus> ClaimWithdrawAsync(string pathK1, string? queryK1, string? pr, CancellationToken cancellationToken)
    {
        if (!K1Pattern().IsMatch(pathK1) || !string.Equals(pathK1, queryK1, StringComparison.Ordinal) || _requests.FindByK1(pathK1) is not { } found)
            return LnurlStatus.Error("Unknown withdrawal link");
        using var held = await _locks.EnterAsync(found.Uid, cancellationToken);
        var request = _requests.Find(found.TransactionId)!;
        var text = (pr ?? "").Trim();
        if (request.K1UsedMs is not null)
            return string.Equals(request.Invoice, text.ToLowerInvariant(), StringComparison.Ordinal) ? LnurlStatus.Ok : LnurlStatus.Error("This withdrawal link has been used");
        var nowMs = Now.ToUnixTimeMilliseconds();
        if (request.State != PayoutRequests.AwaitingInvoice || request.K1ExpiresMs <= nowMs)
            return LnurlStatus.Error("This withdrawal link has expired");
        var (problem, invoice) = CheckInvoice(text, request.Sats);
        if (problem is not null)
            return LnurlStatus.Error(PayoutAnswer.MessageOf(problem));
        if (_network.PayeeOf(Bolt11Decoder.Decode(invoice!)) is null)
            return LnurlStatus.Error("The invoice is not payable on this network");
        if (!_requests.UseK1(pathK1, invoice!, nowMs, SettleAfter(nowMs)))
            return LnurlStatus.Error("This withdrawal link has been used");
        _logger.LogInformation("Withdrawal {TransactionId} claimed by its wallet", request.TransactionId);
        return LnurlStatus.Ok;
    }

    // ---- settlement ----

    /// <summary>
    /// Pays an accepted withdrawal and records how it ended; returns the transaction's status
    /// ("pending" while the payee has not resolved, or the LNURL wallet has not called back).
    /// <paramref name="forceFailure"/> fails it without paying (an admin outcome).
    /// </summary>
    public async Task<string> SettleAsync(string transactionId, bool forceFailure, CancellationToken cancellationToken)
    {
        if (_requests.Find(transactionId) is not { } found)
            throw new KeyNotFoundException("No such transaction");
        using var held = await _locks.EnterAsync(found.Uid, cancellationToken);
        var request = _requests.Find(transactionId)!;
        if (request.State == PayoutRequests.Settled)
            return request.FinalStatus ?? PayoutStatus.PaymentFailed;
        if (request.State == PayoutRequests.Accepting)
            return PayoutStatus.Pending;
        if (forceFailure)
        {
            _network.Abandon(transactionId);
            Finish(request, PayoutStatus.PaymentFailed);
            return PayoutStatus.PaymentFailed;
        }

        if (request.Invoice is null)
            return PayoutStatus.Pending;
        var outcome = _network.Pay(transactionId, Bolt11Decoder.Decode(request.Invoice));
        if (outcome == PaymentOutcome.InFlight)
        {
            _requests.Move(transactionId, PayoutRequests.Ready, PayoutRequests.InFlight);
            return PayoutStatus.Pending;
        }

        var status = outcome switch
        {
            PaymentOutcome.Paid => PayoutStatus.PaymentSuccess,
            PaymentOutcome.AlreadyPaid => PayoutStatus.InvoiceAlreadyPaid,
            _ => PayoutStatus.PaymentFailed,
        };
        Finish(request, status);
        return status;
    }

    /// <summary>Writes the end of a withdrawal: the transaction and its rewards, then <c>currentTransaction</c> removed, then the request.</summary>
    private void Finish(PayoutRequest request, string status)
    {
        var rewardStatus = status switch
        {
            PayoutStatus.PaymentSuccess => PayoutStatus.RewardWithdrawn,
            PayoutStatus.PaymentFailed => PayoutStatus.RewardWithdrawFailed,
            _ => PayoutStatus.RewardAvailable,
        };
        var now = Now;
        var transactionPath = "transactions/" + request.TransactionId;
        // only the status changes, on what the documents hold now: a prize deleted or moved meanwhile stays so
        _documents.Change([transactionPath, .. request.RewardIds.Select(id => "rewards/" + id)], current =>
        {
            var transaction = current[0]?.Fields.ToDictionary(p => p.Key, p => p.Value) ?? [];
            transaction["status"] = status;
            transaction["updatedAt"] = now;
            return [(transactionPath, transaction), .. current.Skip(1).OfType<StoredDocument>()
                .Where(d => Text(d.Fields, "status") == PayoutStatus.RewardProcessing)
                .Select(d => RewardWrite(d, rewardStatus))];
        });
        if (CurrentTransaction(request.Uid) == request.TransactionId)
            _realtime.Remove(CurrentTransactionPath(request.Uid));
        if (status == PayoutStatus.PaymentSuccess)
            RunPaidOutHooks(request);
        foreach (var state in new[] { PayoutRequests.Accepting, PayoutRequests.AwaitingInvoice, PayoutRequests.Ready, PayoutRequests.InFlight })
            _requests.Move(request.TransactionId, state, PayoutRequests.Settled, status);
        _logger.LogInformation("Withdrawal {TransactionId} ended: {Status}", request.TransactionId, status);
    }

    // every reward of the withdrawal, whatever its status now: a repeat after a crash finds them withdrawn already
    private void RunPaidOutHooks(PayoutRequest request)
    {
        var paid = new PaidOutWithdrawal(request.TransactionId, request.Uid, request.GameId, request.Sats, request.CreatedMs,
            request.RewardIds.Select(id => _documents.Get("rewards/" + id)).OfType<StoredDocument>().ToList());
        foreach (var hook in _paidOutHooks)
        {
            try
            {
                hook.PaidOut(paid);
            }
            catch (Exception e)
            {
                // the payment stands whatever follows it: a failing hook must not leave the withdrawal unsettled
                _logger.LogError(e, "Work after withdrawal {TransactionId} failed", request.TransactionId);
            }
        }
    }

    /// <summary>The payout job: settle what is due, expire unclaimed <c>k1</c>s, fail what is stuck, roll back half-made accepts.</summary>
    public async Task RunDueAsync(DateTimeOffset now, CancellationToken cancellationToken)
    {
        var nowMs = now.ToUnixTimeMilliseconds();
        var stuckBefore = nowMs - (long)_settings.StuckAfter.TotalMilliseconds;

        foreach (var request in _requests.InState(PayoutRequests.Accepting))
            await UnderLockAsync(request, PayoutRequests.Accepting, r => Finish(r, PayoutStatus.PaymentFailed), cancellationToken);

        foreach (var request in _requests.InState(PayoutRequests.AwaitingInvoice))
        {
            if (request.K1ExpiresMs <= nowMs && request.K1UsedMs is null)
                await UnderLockAsync(request, PayoutRequests.AwaitingInvoice, r => Finish(r, PayoutStatus.LnurlExpired), cancellationToken);
        }

        var auto = Mode == PayoutSettings.ModeAuto;
        foreach (var request in _requests.InState(PayoutRequests.Ready).Concat(_requests.InState(PayoutRequests.InFlight)))
        {
            if (request.CreatedMs <= stuckBefore)
                await SettleAsync(request.TransactionId, forceFailure: true, cancellationToken);
            else if (request.State == PayoutRequests.InFlight || (auto && request.SettleAfterMs <= nowMs))
                await SettleAsync(request.TransactionId, forceFailure: false, cancellationToken);
        }
    }

    private async Task UnderLockAsync(PayoutRequest request, string expectedState, Action<PayoutRequest> work, CancellationToken cancellationToken)
    {
        using var held = await _locks.EnterAsync(request.Uid, cancellationToken);
        if (_requests.Find(request.TransactionId) is { } current && current.State == expectedState)
            work(current);
    }

    // ---- rewards and the current transaction ----

    private sealed record Claim(string Id, long Sats, StoredDocument Document);

    private List<Claim> Claimable(string uid, string gameId, DateTimeOffset now) =>
        _documents.Query(ClaimableQuery(uid, gameId, now)).Select(d => new Claim(d.Id, Sats(d.Fields), d)).Where(c => c.Sats > 0).ToList();

    private static DocumentQuery ClaimableQuery(string uid, string gameId, DateTimeOffset now) => new("rewards",
    [
        new FieldFilter("userId", FilterOperator.Equal, uid),
        new FieldFilter("prize.gameId", FilterOperator.Equal, gameId),
        new FieldFilter("status", FilterOperator.In, null, [PayoutStatus.RewardAvailable, PayoutStatus.RewardWithdrawFailed]),
        new FieldFilter("expiresAt", FilterOperator.GreaterThanOrEqual, now),
    ]);

    /// <summary>The sats a reward document pays (<c>payout.user</c>), 0 when it names none.</summary>
    internal static long Sats(IReadOnlyDictionary<string, object?> fields) =>
        fields.GetValueOrDefault("payout") is IReadOnlyDictionary<string, object?> payout
            ? payout.GetValueOrDefault("user") switch
            {
                long l => l,
                double d when double.IsFinite(d) && d >= 0 && d < long.MaxValue => (long)Math.Floor(d),
                _ => 0,
            }
            : 0;

    private static (string, IReadOnlyDictionary<string, object?>?) RewardWrite(StoredDocument reward, string status)
    {
        var fields = reward.Fields.ToDictionary(p => p.Key, p => p.Value);
        fields["status"] = status;
        return ("rewards/" + reward.Id, fields);
    }

    private static string? Text(IReadOnlyDictionary<string, object?> fields, string key) => fields.GetValueOrDefault(key) as string;

    private string? CurrentTransaction(string uid) =>
        _realtime.Get(CurrentTransactionPath(uid)) is JsonObject node && node["transactionId"] is JsonValue id && id.TryGetValue<string>(out var text) && text.Length > 0
            ? text
            : null;

    private static string CurrentTransactionPath(string uid) => $"users/{uid}/wallet/currentTransaction";

    private static bool IsId(string value) => Ids.IsValid(value);

    [GeneratedRegex("^[0-9a-f]{64}$")]
    private static partial Regex K1Pattern();
}
