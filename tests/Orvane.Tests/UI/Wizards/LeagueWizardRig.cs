namespace Orvane.Tests.UI.Wizards;

using Engine;
using Engine.UI;
using Orvane.Core;
using Orvane.Core.Requests;
using Orvane.League;
using Orvane.Tests.Auth;
using Orvane.Tests.Cloud;
using Orvane.Tournament;
using Orvane.UI;
using Orvane.UI.Alerts;
using Orvane.Platform.Documents;
using Orvane.Prizes;
using Orvane.Tests.Prizes;
using Orvane.UI.Arcade;
using Orvane.UI.Arcade.Panels;
using Orvane.UI.Popups;
using Orvane.UI.Wizards;

/// <summary>
/// The league service on the cloud rig's signed-in player, with the overlay canvas (wizard and
/// popups) on the rig's headless screen, as the SDK composes them.
/// </summary>
internal sealed class LeagueWizardRig : IDisposable
{
    private readonly CloudRig _rig;
    private NoConnectionController _noConnection = null!;
    private OrvaneConfig _config = AuthRig.ShippedConfig;
    private bool _withArcade;

    private LeagueWizardRig(CloudRig rig) => _rig = rig;

    public LeagueService Service { get; private set; } = null!;
    public TickerProvider Ticks { get; private set; } = null!;
    public WizardController Wizard { get; } = new();
    public PopupsStack Popups { get; } = new();
    public ArcadeFactoryStack FactoryStack { get; private set; } = null!;

    /// <summary>The panels the stack was asked to open, in order (the rig shows no arcade).</summary>
    public List<PanelControllerBase> OpenedPanels { get; } = [];
    public OverlayController Overlay { get; private set; } = null!;

    /// <summary>The arcade over the stack; none unless asked for.</summary>
    public ArcadeController? Arcade { get; private set; }

    /// <summary>The overlay's view on the rig's screen; none when the overlay is drawn elsewhere.</summary>
    public OverlayCanvas? Canvas { get; private set; }
    public string Token { get; private set; } = "";

    private global::Testing.Headless.HeadlessHost Host => _rig.Auth.Host;

    /// <summary>Signs a new player in, builds the service and the overlay, and runs the start-up's league stage.</summary>
    /// <param name="createCanvas">Whether the overlay's view lives on the rig's headless screen (false: the caller shows <see cref="Overlay"/> on a screen of its own).</param>
    /// <param name="config">The game's configuration asset; the shipped one when null.</param>
    /// <param name="withArcade">Whether the arcade's panels show on the overlay (false: the rig records the panels asked for in <see cref="OpenedPanels"/>).</param>
    public static async Task<LeagueWizardRig> StartAsync(CloudRig rig, bool createCanvas = true, OrvaneConfig? config = null, bool withArcade = false)
    {
        var wizards = new LeagueWizardRig(rig) { _config = config ?? AuthRig.ShippedConfig, _withArcade = withArcade };
        await rig.SignInAsync();
        rig.AttachListeners();
        wizards.Token = await rig.Run(() => rig.Auth.Auth.FetchBearerToken(false));
        await rig.Run(() => rig.Accounts.InitialiseProfile(wizards.Token));
        rig.Auth.Host.OnMainThread(() => wizards.Build(createCanvas));
        await rig.Run(() => wizards.Service.LoadLeagues(wizards.Token));
        return wizards;
    }

    private void Build(bool createCanvas)
    {
        Ticks = new TickerProvider(_rig.Auth.ServerClock);
        var tournament = new CloudTournament(_rig.Auth.Auth, _rig.Fatal, _rig.Auth.BootConfig, Ticks, _rig.Database);
        Service = new LeagueService(_rig.Database, new JobRunner(_rig.Fatal), _rig.Auth.Auth, _rig.Works, _rig.Auth.Dispatcher, _rig.Fatal, tournament, _rig.Profile,
            Wizard, Popups, _config, _rig.Auth.PrivateConfig, _rig.Auth.BootConfig, Ticks);
        Service.SetupDatabaseReference();
        var prizes = new CloudPrizes(_config, _rig.Auth.Auth, _rig.Fatal, Ticks, new HttpDocumentDatabase(_rig.Auth.Http, _rig.Auth.Backend), _rig.Database);
        FactoryStack = new ArcadeFactoryStack(new ArcadePanelServices
        {
            AuthControl = _rig.Auth.Auth,
            CloudProfile = _rig.Profile,
            CloudPrizes = prizes,
            CloudTournament = tournament,
            LeagueService = Service,
            Config = _config,
        });
        if (_withArcade)
            Arcade = new ArcadeController(_rig.Auth.Auth, FactoryStack);
        else
            FactoryStack.PanelsFactory = new RecordingPanels(OpenedPanels);
        _noConnection = new NoConnectionController(new NoConnectionHandler());
        Overlay = new OverlayController(new FatalErrorController(() => "", () => ""), Popups, new NothingOpen(), new NothingOpen(), _noConnection,
            Arcade ?? (INavigateBack)new NothingOpen(),
            new WorkIndicatorController(_rig.Works), Wizard);
        if (createCanvas)
            Canvas = OverlayCanvas.Create(Host.Runtime, Overlay);
        if (_withArcade && Canvas is { } canvas)
            canvas.GameObject.AddComponent<BackKeyReader>(r => r.Overlay = Overlay);
    }

    /// <summary>Steps frames for <paramref name="seconds"/> of engine time.</summary>
    public void Step(float seconds) => Host.StepSeconds(seconds);

    /// <summary>The active label that reads <paramref name="text"/>, if one shows.</summary>
    public bool Shows(string text) => Host.AllActive().Any(go => go.GetComponent<Label>() is { IsActiveAndEnabled: true } l && l.PlainText == text);

    public T Page<T>() where T : Component => Host.AllActive().Select(go => go.GetComponent<T>()).OfType<T>().Single();

    /// <summary>Taps the button labelled <paramref name="text"/> once the page is fully shown.</summary>
    public void Tap(string text)
    {
        Step(0.3f);
        Host.Tap(Host.FindButtonLabelled(text));
    }

    public void Tap(Component button)
    {
        Step(0.3f);
        Host.Tap(button);
    }

    public void Dispose() => Host.OnMainThread(() =>
    {
        foreach (var panel in OpenedPanels)
            panel.Dispose();
        Arcade?.Dispose();
        FactoryStack.Dispose();
        Service.Dispose();
        Popups.Dispose();
        Wizard.Dispose();
        _noConnection.Dispose();
    });

    private sealed class RecordingPanels(List<PanelControllerBase> opened) : IPanelsFactory
    {
        public void OpenPanel(PanelControllerBase controller) => opened.Add(controller);
    }

    private sealed class NothingOpen : INavigateBack
    {
        public bool RequestNavigateBack() => false;
    }
}
