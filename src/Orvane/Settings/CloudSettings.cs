namespace Orvane.Settings;

using Orvane.Analytics;
using Orvane.Claim;
using Orvane.Core;
using Orvane.Core.Backend;
using Orvane.Core.Data;
using Orvane.Platform.Realtime;
using Orvane.Reactive;

/// <summary>
/// The game's settings under <c>games/{gameId}/settings</c>: wallet catalogue and placements,
/// payout configuration, referral reward and survey-task configuration, each followed live and
/// published as a readable value. A missing node means its defaults. They do not depend on the
/// signed-in player. Main thread only.
/// </summary>
public sealed class CloudSettings : IDisposable
{
    /// <summary>The wallet recommended when the settings recommend none.</summary>
    public const string FallbackWalletId = "walletofsatoshi";

    private readonly IFatalErrorController _fatalErrorController;
    private readonly DatabaseUtility _database;
    private readonly Random _random;
    private readonly WalletPlacementData _fallbackPlacement;
    private readonly TaskCompletionSource _prizePayoutConfigAssigned = NewSource();
    private readonly TaskCompletionSource _walletPlacementsAssigned = NewSource();
    private readonly TaskCompletionSource _referralRewardAssigned = NewSource();
    private readonly TaskCompletionSource _quiboConfigAssigned = NewSource();
    private readonly Variable<PrizePayoutConfigData> _prizePayoutConfigData = new(new PrizePayoutConfigData());
    private readonly Variable<WalletsConfigData> _walletsConfig;
    private readonly Variable<ReferralRewardData> _referralRewardData = new(new ReferralRewardData());
    private readonly Variable<QuiboConfigData> _quiboConfigData = new(new QuiboConfigData(new DataObject()));
    private readonly Variable<bool> _payoutsOnline = new(false);
    private readonly SubscriptionGroup _subscriptionGroup = new();
    private readonly List<(IDatabaseReference Reference, EventHandler<ValueChangedEventArgs> Handler)> _listeners = [];

    /// <param name="fallbackWalletDownloadUrl">The store page of the fallback wallet's app (a setting).</param>
    /// <param name="random">The draw of the default wallet placement; a fresh source when none.</param>
    public CloudSettings(IFatalErrorController fatalErrorController, DatabaseUtility database, string fallbackWalletDownloadUrl, Random? random = null)
    {
        _fatalErrorController = fatalErrorController ?? throw new ArgumentNullException(nameof(fatalErrorController));
        _database = database ?? throw new ArgumentNullException(nameof(database));
        _random = random ?? new Random();
        _fallbackPlacement = new WalletPlacementData(FallbackWalletId, fallbackWalletDownloadUrl ?? throw new ArgumentNullException(nameof(fallbackWalletDownloadUrl)));
        _walletsConfig = new(new WalletsConfigData(new DataObject(), _random, _fallbackPlacement));
        // both must hold: online, and a text to show should they go offline
        _prizePayoutConfigData.Subscribe(config => _payoutsOnline.Value = config.PayoutsOnline && !string.IsNullOrEmpty(config.OfflineDescription))
            .AddTo(_subscriptionGroup);
    }

    public IReadableData<PrizePayoutConfigData> PrizePayoutConfigData => _prizePayoutConfigData;

    public IReadableData<WalletsConfigData> WalletsConfigData => _walletsConfig;

    public IReadableData<ReferralRewardData> ReferralRewardData => _referralRewardData;

    public IReadableData<QuiboConfigData> QuiboConfigData => _quiboConfigData;

    public IReadableData<bool> PayoutsOnline => _payoutsOnline;

    /// <summary>The payout configuration's offline text; a new mapped value per call.</summary>
    public IReadableData<string?> DisabledPayoutsDescription => new MappedReadableData<PrizePayoutConfigData, string?>(_prizePayoutConfigData, c => c.OfflineDescription);

    /// <summary>Attaches the four listeners, once, in this order: wallets, payout configuration, referral reward, survey tasks.</summary>
    public void SetupDatabaseReference(OrvaneConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        var settings = "games/" + config.gameId + "/settings/";
        Listen(settings + "wallets", node => _walletsConfig.Value = new WalletsConfigData(node, _random, _fallbackPlacement), _walletPlacementsAssigned);
        Listen(settings + "prizePayoutConfig", node => _prizePayoutConfigData.Value = new PrizePayoutConfigData(node), _prizePayoutConfigAssigned);
        Listen(settings + "referralReward", node => _referralRewardData.Value = new ReferralRewardData(node), _referralRewardAssigned);
        Listen(settings + "quiboConfig", node => _quiboConfigData.Value = new QuiboConfigData(node), _quiboConfigAssigned);
    }

    /// <summary>Completes when all four nodes have delivered a first value, in any order.</summary>
    public Task WaitForFirstSnapshots() =>
        Task.WhenAll(_prizePayoutConfigAssigned.Task, _walletPlacementsAssigned.Task, _referralRewardAssigned.Task, _quiboConfigAssigned.Task);

    public void Dispose()
    {
        _subscriptionGroup.Terminate();
        foreach (var (reference, handler) in _listeners)
            DatabaseUtility.RemoveDbRefListener(reference, handler);
        _listeners.Clear();
    }

    private void Listen(string path, Action<DataObject> build, TaskCompletionSource firstValue)
    {
        var reference = _database.DefaultDatabaseRootReference().Child(path);
        void Handler(object? sender, ValueChangedEventArgs args)
        {
            if (args.DatabaseError is { } error)
            {
                DatabaseErrorHandler.Handle(error, _fatalErrorController);
                return;
            }

            try
            {
                var node = ReportedRead.Node(args.Snapshot);
                build(node);
                firstValue.TrySetResult();
            }
            catch (Exception e)
            {
                _fatalErrorController.ShowError(e.Message);
                OrvaneAnalytics.LogException(e);
            }
        }

        _listeners.Add((reference, Handler));
        DatabaseUtility.AddDbRefListener(reference, Handler);
    }

    private static TaskCompletionSource NewSource() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
