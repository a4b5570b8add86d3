/*
 * Runs two reflection-driven checks over the constructors of the panel controllers listed in
 * PanelTypes. Services maps each parameter type to a live object from a started SDK, and the tests
 * build the argument arrays from that map. Subscriptions takes a snapshot of subscriber and ticker
 * counts, and a test compares one taken before with one taken after a refused construction or a
 * disposal. xUnit creates the class anew for each case and awaits InitializeAsync first, so every
 * panel type meets a freshly started SDK.
 */
namespace Orvane.Tests.UI.Arcade;

using System.Reflection;
using Engine;
using Engine.Device;
using Orvane.Core;
using Orvane.Tests.Entry;
using Orvane.UI.Arcade;
using Orvane.UI.Arcade.Panels;
using Orvane.UI.Arcade.Panels.Account;
using Orvane.UI.Arcade.Panels.Boosts;
using Orvane.UI.Arcade.Panels.Claim;
using Orvane.UI.Arcade.Panels.DailyDraw;
using Orvane.UI.Arcade.Panels.DiscordVerify;
using Orvane.UI.Arcade.Panels.Prizes;
using Orvane.UI.Arcade.Panels.Referral;
using Orvane.UI.Arcade.Panels.Settings;
using Orvane.UI.Arcade.Panels.TermsConditions;
using Orvane.UI.Popups;

using Orvane.Reactive;

/// <summary>
/// The panels under the standard header, built straight from the SDK's own services: a missing
/// service is refused by name before the panel subscribes to anything, and a built panel's
/// disposal gives back every subscription it took.
/// </summary>
public sealed class PanelControllerConstructionTests : IAsyncLifetime
{
    private SdkRig _rig = null!;

    public async ValueTask InitializeAsync() => _rig = await SdkRig.StartAsync();

    public async ValueTask DisposeAsync() => await _rig.DisposeAsync();

    private OrvaneSDK Sdk => _rig.Sdk;

    /// <summary>
    /// Both theories run over this list. A panel added here also needs its constructor's parameter
    /// types in Services, or the lookup throws.
    /// </summary>
    private static readonly Type[] PanelTypes =
    [
        typeof(AccountPanelController), typeof(AnonSupportPanelController), typeof(BoostsPanelController), typeof(ClaimPanelController),
        typeof(DailyDrawPanelController), typeof(DiscordVerifyPanelController), typeof(AboutLeaguesPanelController), typeof(PrizesPanelController),
        typeof(ReferralPanelController), typeof(SettingsPanelController), typeof(TermsConditionsPanelController),
    ];

    /// <summary>The arguments a panel takes as null without refusing them: a missing event id reads as none.</summary>
    private static readonly Dictionary<Type, string[]> MayBeNull = new() { [typeof(TermsConditionsPanelController)] = ["eventId"] };

    public static TheoryData<Type> Panels => new(PanelTypes);

    [Theory]
    [MemberData(nameof(Panels))]
    public void A_missing_service_is_refused_by_name_and_leaves_nothing_subscribed(Type panel)
    {
        var mayBeNull = MayBeNull.GetValueOrDefault(panel, []);
        // Requires exactly one public constructor, so there is no doubt about which parameters are
        // tested.
        var constructor = Assert.Single(panel.GetConstructors());
        var parameters = constructor.GetParameters();
        var nullability = new NullabilityInfoContext();
        _rig.Host.OnMainThread(() =>
        {
            var services = Services();
            var arguments = parameters.Select(p => services[p.ParameterType]).ToArray();
            // The SDK's services may already have subscribers of their own, so the rule is
            // "unchanged from this baseline" and not "zero".
            var before = Subscriptions(arguments);
            var refused = new List<string>();
            for (var i = 0; i < parameters.Length; i++)
            {
                // Parameters annotated as nullable, and those listed in MayBeNull, are skipped:
                // for them null is an accepted value.
                if (nullability.Create(parameters[i]).WriteState != NullabilityState.NotNull || mayBeNull.Contains(parameters[i].Name))
                    continue;
                // A fresh copy each round keeps exactly one argument null, so the name in the
                // exception can be tied to that parameter.
                var withNull = (object?[])arguments.Clone();
                withNull[i] = null;
                // Reflection wraps what the constructor throws in TargetInvocationException, so
                // the ArgumentNullException has to be read from InnerException.
                var thrown = Assert.Throws<TargetInvocationException>(() => constructor.Invoke(withNull));
                Assert.Equal(parameters[i].Name, Assert.IsType<ArgumentNullException>(thrown.InnerException).ParamName);
                // Holds the constructors to an order: all null checks first, subscriptions after.
                // If one subscribed to its first service and only then refused its third, a count
                // here would be one higher than before.
                Assert.Equal(before, Subscriptions(arguments));
                refused.Add(parameters[i].Name!);
            }
            // the header's own services are among those refused, whichever panel it is
            Assert.Superset(new HashSet<string>(["factoryStack", "authControl", "cloudPrizes", "cloudTournament", "leagueService"]), refused.ToHashSet());
        });
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void A_built_panel_gives_back_every_subscription_once_disposed(Type panel)
    {
        var constructor = Assert.Single(panel.GetConstructors());
        _rig.Host.OnMainThread(() =>
        {
            var services = Services();
            var arguments = constructor.GetParameters().Select(p => services[p.ParameterType]).ToArray();
            var before = Subscriptions(arguments);
            var controller = Assert.IsAssignableFrom<StandardHeaderPanelControllerBase>(constructor.Invoke(arguments));
            // Repeated reads must return the same header controller. Reading it before Dispose
            // also means that whatever the header has subscribed to by then is part of what must
            // be given back.
            Assert.Same(controller.StandardHeaderController, controller.StandardHeaderController);
            controller.Dispose();
            Assert.Equal(before, Subscriptions(arguments));
        });
    }

    private Dictionary<Type, object?> Services()
    {
        var application = _rig.Host.Runtime.Application;
        return new Dictionary<Type, object?>
        {
            [typeof(ArcadeFactoryStack)] = Sdk.ArcadeController.ArcadeFactoryStack,
            [typeof(Orvane.Auth.AuthControl)] = Sdk.AuthControl,
            [typeof(Orvane.Prizes.CloudPrizes)] = Sdk.CloudPrizes,
            [typeof(Orvane.Tournament.CloudTournament)] = Sdk.CloudTournament,
            [typeof(Orvane.League.LeagueService)] = Sdk.LeagueService,
            [typeof(Orvane.Profile.CloudProfile)] = Sdk.CloudProfile,
            [typeof(Orvane.Settings.CloudSettings)] = Sdk.CloudSettings,
            [typeof(Orvane.Boosts.CloudBoosts)] = Sdk.CloudBoosts,
            [typeof(Orvane.Shop.GameStoreService)] = Sdk.GameStoreService,
            [typeof(TickerProvider)] = Sdk.TickerProvider,
            [typeof(OrvaneConfig)] = Sdk.Config,
            [typeof(GameBootupConfig)] = Sdk.GameBootupConfig,
            [typeof(JobRunner)] = Sdk.JobRunner,
            [typeof(Orvane.Core.Requests.RequestDispatcher)] = Sdk.RequestDispatcher,
            [typeof(ServiceEndpoints)] = _rig.Platform.Endpoints,
            [typeof(Orvane.Messaging.CloudMessagingService)] = Sdk.CloudMessagingService,
            [typeof(Orvane.Referrals.ReferralService)] = Sdk.ReferralService,
            [typeof(Orvane.Identities.DiscordVerifyService)] = Sdk.DiscordVerifyService,
            [typeof(Orvane.Identities.NostrService)] = Sdk.NostrService,
            [typeof(Orvane.Terms.TermsConditionsService)] = Sdk.TermsConditionsService,
            [typeof(Orvane.Claim.ClaimService)] = Sdk.ClaimService,
            [typeof(PopupsStack)] = Sdk.ResolveOverlayController().PopupsStack,
            [typeof(IClipboard)] = application.Clipboard,
            [typeof(Func<string, bool>)] = (Func<string, bool>)(_ => true),
            [typeof(Action)] = (Action)(() => { }),
            [typeof(string)] = "ev-1",
        };
    }

    /// <summary>
    /// How many subscribers every variable and subject of <paramref name="services"/> (and of the
    /// objects they hold, one level down) has, and how many tickers run: what a constructor may take.
    /// </summary>
    private static List<(string Where, int Count)> Subscriptions(IEnumerable<object?> services)
    {
        var counts = new List<(string, int)>();
        // Compares by reference, so an object reached through several services is counted once and
        // objects that point to each other cause no endless walk.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var service in services.OfType<object>())
        {
            // Running tickers are added as a plain number, because a panel can hold on to the SDK
            // by a ticker as well as by a subscription.
            if (service is TickerProvider tickers)
                counts.Add(("tickers", tickers.Count));
            Count(service, service.GetType().Name, depth: 0);
        }
        return counts;

        // Depth 0 is a service itself and depth 1 an object it holds in a field; nothing below
        // that is entered. The label records the path, so a differing entry names the field where
        // a subscription was left.
        void Count(object owner, string where, int depth)
        {
            if (!seen.Add(owner))
                return;
            // Reflection does not return a base class's private fields when asked on a derived
            // type, so each level is visited in turn; DeclaredOnly keeps inherited fields from
            // being listed twice.
            for (var type = owner.GetType(); type is not null && type != typeof(object); type = type.BaseType)
            {
                foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly))
                {
                    if (field.GetValue(owner) is not { } value)
                        continue;
                    // Found by name and as a non-public property, so renaming SubscriberCount
                    // would make the variables drop out of the snapshot without an error.
                    var count = value.GetType().GetProperty("SubscriberCount", BindingFlags.Instance | BindingFlags.NonPublic);
                    // Compares the open generic type, so any type argument matches: a
                    // Variable<int> in field x of service S with two subscribers gives ("S.x", 2).
                    if (count is not null && value.GetType().IsGenericType
                        && value.GetType().GetGenericTypeDefinition() is var generic && (generic == typeof(Variable<>) || generic == typeof(PublishSubject<>)))
                        counts.Add((where + "." + field.Name, (int)count.GetValue(value)!));
                    else if (depth == 0 && value.GetType() is { IsClass: true, Namespace: { } ns } && ns.StartsWith("Orvane", StringComparison.Ordinal))
                        Count(value, where + "." + field.Name, depth + 1);
                }
            }
        }
    }
}
