using Engine.Mathematics;
using Orvane.League;
using Orvane.Prizes;
using Orvane.Tournament;
using Orvane.UI.Animation;
using Orvane.UI.Arcade.Faders;
using Orvane.UI.Arcade.Widgets;

namespace Orvane.UI.Arcade.Panels.Headers;

using Orvane.Reactive;

/// <summary>
/// Home's richer registered header: the pills slide from the right edge to the centre and take
/// their colours as Home enters, the menu icon turns into a cross, and an account button fades in.
/// Main thread only.
/// </summary>
public sealed class HomeRegisteredHeaderComponentController : RegisteredHeaderComponentController
{
    private readonly AnimationController _animationController;
    private readonly LeagueService _leagueService;
    private readonly PublishSubject<VoidObject> _accountTrigger = new();

    public HomeRegisteredHeaderComponentController(AnimationController animationController, CloudPrizes cloudPrizes, CloudTournament cloudTournament,
        LeagueService leagueService, ContentsFaderController? contentsFaderController)
        : base(cloudPrizes, cloudTournament, leagueService, contentsFaderController)
    {
        _animationController = animationController ?? throw new ArgumentNullException(nameof(animationController));
        _leagueService = leagueService;
        NavigationIconController = new NavigationIconController(animationController);
    }

    public NavigationIconController NavigationIconController { get; }

    public IObservable<VoidObject> AccountTrigger => _accountTrigger;

    /// <summary>0 with the pills at the right edge, 1 centred.</summary>
    public IObservable<float> PillsTransform => _animationController.Progress.Map(Easing.Quintic.Out);

    /// <summary>How far the pills have taken their colours.</summary>
    public IObservable<float> ContentColorProgress => _animationController.Progress.Map(Easing.Quintic.Out);

    /// <summary>The league arrow's colour: white blended towards green (promotion) or pink (relegation) by the progress.</summary>
    public IObservable<Color> LeagueActionColor =>
        _animationController.Progress.CombineLatest(_leagueService.PlayerLeagueAction)
            .Map(p => Blend(Swatch.White, LeagueHeaderColors.ForAction(p.Item2), p.Item1));

    public void AccountButtonTapped() => _accountTrigger.Emit(VoidObject.Instance);

    /// <summary>Each channel of <paramref name="from"/> moved towards <paramref name="to"/> by <paramref name="t"/> clamped to 0..1.</summary>
    public static Color Blend(Color from, Color to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(from.R + t * (to.R - from.R), from.G + t * (to.G - from.G), from.B + t * (to.B - from.B), from.A + t * (to.A - from.A));
    }
}
