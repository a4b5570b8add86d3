namespace Orvane.UI.Wizards.Leagues;

using Engine.Assets;
using Orvane.League;
using Orvane.Reactive;
using Orvane.UI.Animation;
using Orvane.UI.Particles;

/// <summary>The tutorial's first page: leagues are unlocked, with a burst of the first leagues' illustrations.</summary>
public sealed class UnlockedLeagueStartPageController : LeaguePageControllerBase
{
    /// <summary>The most leagues the burst shows.</summary>
    public const int MaxBurstLeagues = 6;

    private readonly LeagueService _leagueService;

    public UnlockedLeagueStartPageController(WizardQueue wizardQueue, LeagueService leagueService, float animationInitialValue = 0f)
        : base(wizardQueue, animationInitialValue)
    {
        _leagueService = leagueService ?? throw new ArgumentNullException(nameof(leagueService));
        ParticleEngineController = new ParticleEngineController(Animation);
    }

    /// <summary>The burst (0.9 s in, 0.4 s back); advanced each frame by the page's view.</summary>
    public AnimationController Animation { get; } = new(0f, 0.9f, 0.4f);

    public ParticleEngineController ParticleEngineController { get; }

    public override bool IsPagable => false;

    /// <summary>
    /// The burst's sprites: the i-th of the first six leagues as particle type i, flipped at the
    /// even places so that neighbours face each other.
    /// </summary>
    public IObservable<IReadOnlyList<(ParticleSpriteType Type, Sprite? Sprite)>> LeagueDisplayIds =>
        _leagueService.CurrentConfiguration.Map(c => (IReadOnlyList<(ParticleSpriteType, Sprite?)>)c.Configuration
            .Take(MaxBurstLeagues)
            .Select((league, i) => ((ParticleSpriteType)i, _leagueService.LeaguePlugin.SpriteAssetForId(league.DisplayId,
                i % 2 == 0 ? ILeaguePlugin.LeagueIconType.IllustrationFlipped : ILeaguePlugin.LeagueIconType.Illustration)))
            .ToList());

    public override void PageAboutToShow() => Animation.Forward();

    public override void PageHasShown()
    {
    }

    public void ButtonTapped() => WizardQueue.NavigateToNextPage(this);

    public override void Dispose()
    {
        ParticleEngineController.Dispose();
        base.Dispose();
    }
}
