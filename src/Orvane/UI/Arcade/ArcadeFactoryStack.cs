using Orvane.Core;
using Orvane.UI.Arcade.Panels;
using Orvane.UI.Arcade.Panels.Account;
using Orvane.UI.Arcade.Panels.Settings;
using Orvane.UI.Arcade.Panels.Boosts;
using Orvane.UI.Arcade.Panels.Claim;
using Orvane.UI.Arcade.Panels.DailyDraw;
using Orvane.UI.Arcade.Panels.DiscordVerify;
using Orvane.UI.Arcade.Panels.Home;
using Orvane.UI.Arcade.Panels.Prizes;
using Orvane.UI.Arcade.Panels.Referral;
using Orvane.UI.Arcade.Panels.TermsConditions;

namespace Orvane.UI.Arcade;

using Orvane.Reactive;

/// <summary>
/// The arcade's ordered stack of open panels (bottom first) and the builder of every panel
/// controller. An opener builds its controller and asks the registered <see cref="PanelsFactory"/>
/// for its view; the factory hands it back through <see cref="PanelOpened"/> once the view exists.
/// A panel stays in the stack until its exit has ended, and its controller is disposed then.
/// A panel kind whose screen is not built yet is refused with one log line naming the kind, and the
/// arcade stays as it was. <see cref="Dispose"/> disposes the panels still open. Main thread only.
/// </summary>
public sealed class ArcadeFactoryStack : IDisposable
{
    /// <summary>The start of the log line of a panel kind whose screen the arcade does not have yet.</summary>
    public const string NotBuiltMessage = "No panel of this kind to open yet";

    private readonly List<PanelControllerBase> _panelControllerStack = [];
    private readonly Variable<bool> _isShowingPanels = new(false);
    private readonly ArcadePanelServices _services;

    public ArcadeFactoryStack(ArcadePanelServices? services = null) => _services = services ?? new ArcadePanelServices();

    /// <summary>The arcade view's factory; null until the view registers itself and after it is destroyed.</summary>
    public IPanelsFactory? PanelsFactory { get; set; }

    public IReadableData<bool> IsShowingPanels => _isShowingPanels;

    /// <summary>How many panels are open, those still animating out included.</summary>
    public int Count => _panelControllerStack.Count;

    /// <summary>The panel in front, or null.</summary>
    public PanelControllerBase? TopPanel => _panelControllerStack.Count == 0 ? null : _panelControllerStack[^1];

    public PanelBehaviourType CurrentStackingBehaviour() =>
        _panelControllerStack.Count > 0 ? PanelBehaviourType.StackingPanel : PanelBehaviourType.InitialPanel;

    /// <summary>Whether <paramref name="panelType"/> is on top (also while it animates out).</summary>
    public bool HasIdenticalTopPanel(ArcadePanelType panelType) => TopPanel?.PanelType == panelType;

    /// <summary>Opens Home; <paramref name="openPanelRequest"/> is the panel Home opens over itself once it has entered.</summary>
    public void OpenHomePanel(ArcadePanelType? openPanelRequest = null)
    {
        if (!CanOpen(ArcadePanelType.Home) || PanelsFactory is not { } factory)
            return;
        if (_services is not { AuthControl: not null, GameBootupConfig: not null, UserPrefs: not null, CloudMessagingService: not null, RemoteConfig: not null,
                CloudPrizes: not null, CloudTournament: not null, LeagueService: not null, Config: not null, PopupsStack: not null, FatalErrorController: not null,
                AccountService: not null, JobRunner: not null })
        {
            NotBuilt(ArcadePanelType.Home, "its services are missing");
            return;
        }
        factory.OpenPanel(new HomePanelController(this, _services, openPanelRequest));
    }

    /// <summary>The league entry: the tutorial before the first join, the league panel for today's group, else the results.</summary>
    public void OpenLeagues()
    {
        if (_services.LeagueService is not { } leagues)
        {
            NotBuilt(ArcadePanelType.League, null);
            return;
        }
        if (!leagues.HasJoinedLeague.Value)
        {
            leagues.ShowTutorialWizard(this);
            OpenHomePanel();
            return;
        }
        if (Orvane.League.LeagueService.HasCurrentValidSession(leagues.CurrentLeagueMetadata.Value, leagues.LeagueTime.CurrentDay.Value))
        {
            OpenHomePanel(ArcadePanelType.League);
            return;
        }
        leagues.ShowResultsWizard(this);
        OpenHomePanel();
    }

    /// <summary>The panel Home was asked to open over itself: claim, daily draw or league; anything else opens nothing.</summary>
    public void OpenRequestedPanel(ArcadePanelType panelType)
    {
        switch (panelType)
        {
            case ArcadePanelType.Claim:
                OpenClaimPanel();
                break;
            case ArcadePanelType.DailyDraw:
                OpenDailyDrawPanel();
                break;
            case ArcadePanelType.League:
                OpenLeaguePanel(new LeaguePanelController.LeaguePanelMetadata(false, false));
                break;
        }
    }

    public void OpenDailyDrawPanel()
    {
        if (!CanOpen(ArcadePanelType.DailyDraw) || PanelsFactory is not { } factory)
            return;
        if (_services is not { AuthControl: { } auth, CloudPrizes: { } prizes, CloudTournament: { } tournament, LeagueService: { } leagues,
                CloudBoosts: { } boosts, TickerProvider: { } tickers, Config: { } config, GameBootupConfig: { } boot })
        {
            NotBuilt(ArcadePanelType.DailyDraw, "its services are missing");
            return;
        }
        factory.OpenPanel(new DailyDrawPanelController(this, auth, prizes, tournament, leagues, _services.CloudProfile, _services.CloudSettings, boosts, tickers,
            config, boot));
    }

    /// <summary>Opens the terms and conditions of the draw event <paramref name="eventId"/>.</summary>
    public void OpenTermsConditionsPanel(string eventId)
    {
        if (!CanOpen(ArcadePanelType.TermsConditions) || PanelsFactory is not { } factory)
            return;
        if (_services is not { AuthControl: { } auth, CloudPrizes: { } prizes, CloudTournament: { } tournament, LeagueService: { } leagues,
                TermsConditionsService: { } terms })
        {
            NotBuilt(ArcadePanelType.TermsConditions, "its services are missing");
            return;
        }
        factory.OpenPanel(new TermsConditionsPanelController(this, auth, prizes, tournament, leagues, terms, eventId ?? ""));
    }

    public void OpenAccountPanel()
    {
        if (!CanOpen(ArcadePanelType.Account) || PanelsFactory is not { } factory)
            return;
        if (_services is not { AuthControl: { } auth, CloudPrizes: { } prizes, CloudTournament: { } tournament, LeagueService: { } leagues,
                CloudMessagingService: { } messaging, PopupsStack: { } popups, JobRunner: { } jobs, RequestDispatcher: { } requests, Config: { } config,
                Endpoints: { } endpoints, GameBootupConfig: { } boot, CloudProfile: { } profile, Application: { } application })
        {
            NotBuilt(ArcadePanelType.Account, "its services are missing");
            return;
        }
        factory.OpenPanel(new AccountPanelController(this, auth, prizes, tournament, leagues, messaging, popups, jobs, requests, config, endpoints, boot, profile,
            application.Clipboard));
    }

    public void OpenSettingsPanel()
    {
        if (!CanOpen(ArcadePanelType.Settings) || PanelsFactory is not { } factory)
            return;
        if (_services is not { AuthControl: { } auth, CloudPrizes: { } prizes, CloudTournament: { } tournament, LeagueService: { } leagues,
                PopupsStack: { } popups, JobRunner: { } jobs, CloudProfile: { } profile, GameBootupConfig: { } boot, NostrService: { } nostr,
                Application: { } application })
        {
            NotBuilt(ArcadePanelType.Settings, "its services are missing");
            return;
        }
        factory.OpenPanel(new SettingsPanelController(this, auth, prizes, tournament, leagues, popups, jobs, profile, boot, nostr, application.Clipboard,
            application.Quit));
    }

    /// <summary>Opens the claim panel: the unclaimed sats and the wallets to cash them out with.</summary>
    public void OpenClaimPanel()
    {
        if (!CanOpen(ArcadePanelType.Claim) || PanelsFactory is not { } factory)
            return;
        if (_services is not { AuthControl: { } auth, CloudPrizes: { } prizes, CloudTournament: { } tournament, LeagueService: { } leagues,
                ClaimService: { } claims, CloudProfile: { } profile, CloudSettings: { } settings, Config: { } config })
        {
            NotBuilt(ArcadePanelType.Claim, "its services are missing");
            return;
        }
        factory.OpenPanel(new ClaimPanelController(this, auth, prizes, tournament, leagues, claims, profile, settings, config));
    }

    public void OpenAnonSupportPanel()
    {
        if (!CanOpen(ArcadePanelType.AnonSupport) || PanelsFactory is not { } factory)
            return;
        if (_services is not { AuthControl: { } auth, CloudPrizes: { } prizes, CloudTournament: { } tournament, LeagueService: { } leagues })
        {
            NotBuilt(ArcadePanelType.AnonSupport, "its services are missing");
            return;
        }
        factory.OpenPanel(new AnonSupportPanelController(this, auth, prizes, tournament, leagues));
    }

    /// <summary>Opens the player's prizes: those to claim and the history.</summary>
    public void OpenPrizesPanel()
    {
        if (!CanOpen(ArcadePanelType.Prizes) || PanelsFactory is not { } factory)
            return;
        if (_services is not { AuthControl: { } auth, CloudPrizes: { } prizes, CloudTournament: { } tournament, LeagueService: { } leagues })
        {
            NotBuilt(ArcadePanelType.Prizes, "its services are missing");
            return;
        }
        factory.OpenPanel(new PrizesPanelController(this, auth, prizes, tournament, leagues));
    }

    /// <summary>Opens the referral panel; nothing while one is on top.</summary>
    public void OpenReferralPanel()
    {
        if (!CanOpen(ArcadePanelType.Referral) || PanelsFactory is not { } factory)
            return;
        if (_services is not { AuthControl: { } auth, CloudPrizes: { } prizes, CloudTournament: { } tournament, LeagueService: { } leagues, CloudProfile: { } profile,
                CloudSettings: { } settings, ReferralService: { } referrals, Config: { } config, PopupsStack: { } popups })
        {
            NotBuilt(ArcadePanelType.Referral, "its services are missing");
            return;
        }
        factory.OpenPanel(new ReferralPanelController(this, auth, prizes, tournament, leagues, profile, settings, referrals, config, popups));
    }

    /// <summary>Opens the Discord verification panel, which asks for a new connection code at once.</summary>
    public void OpenDiscordVerifyPanel()
    {
        if (!CanOpen(ArcadePanelType.DiscordVerify) || PanelsFactory is not { } factory)
            return;
        if (_services is not { PopupsStack: { } popups, AuthControl: { } auth, CloudPrizes: { } prizes, CloudProfile: { } profile, CloudTournament: { } tournament,
                LeagueService: { } leagues, DiscordVerifyService: { } discord, GameBootupConfig: { } boot, Config: { } config, Application: { } application })
        {
            NotBuilt(ArcadePanelType.DiscordVerify, "its services are missing");
            return;
        }
        factory.OpenPanel(new DiscordVerifyPanelController(this, popups, auth, prizes, profile, tournament, leagues, discord, boot, config,
            application.Clipboard, application.OpenUrl));
    }

    public void OpenBoostsPanel()
    {
        if (!CanOpen(ArcadePanelType.Boosts) || PanelsFactory is not { } factory)
            return;
        if (_services is not { AuthControl: { } auth, CloudPrizes: { } prizes, CloudTournament: { } tournament, LeagueService: { } leagues,
                CloudBoosts: { } boosts, GameStoreService: { } store })
        {
            NotBuilt(ArcadePanelType.Boosts, "its services are missing");
            return;
        }
        factory.OpenPanel(new BoostsPanelController(this, auth, prizes, tournament, leagues, boosts, store));
    }

    /// <summary>Opens the league panel on top of the arcade; the league wizards open it under themselves before they close.</summary>
    public void OpenLeaguePanel(LeaguePanelController.LeaguePanelMetadata panelMetadata)
    {
        ArgumentNullException.ThrowIfNull(panelMetadata);
        if (!CanOpen(ArcadePanelType.League) || PanelsFactory is not { } factory)
            return;
        if (_services is not { AuthControl: { } auth, CloudProfile: { } profile, CloudPrizes: { } prizes, CloudTournament: { } tournament,
                LeagueService: { } leagues, Config: { } config })
        {
            NotBuilt(ArcadePanelType.League, "its services are missing");
            return;
        }
        factory.OpenPanel(new LeaguePanelController(this, auth, profile, prizes, tournament, leagues, config, panelMetadata));
    }

    public void OpenAboutLeaguesPanel()
    {
        if (!CanOpen(ArcadePanelType.AboutLeagues) || PanelsFactory is not { } factory)
            return;
        if (_services is not { AuthControl: { } auth, CloudPrizes: { } prizes, CloudTournament: { } tournament, LeagueService: { } leagues })
        {
            NotBuilt(ArcadePanelType.AboutLeagues, "its services are missing");
            return;
        }
        factory.OpenPanel(new AboutLeaguesPanelController(this, auth, prizes, tournament, leagues));
    }

    /// <summary>Pushes a panel whose view exists: the old top is covered, the new one enters.</summary>
    public void PanelOpened(PanelControllerBase panelController)
    {
        ArgumentNullException.ThrowIfNull(panelController);
        if (_panelControllerStack.Count > 0)
            _panelControllerStack[^1].AnimatePanelHidden();
        panelController.AnimatePanelIn();
        _panelControllerStack.Add(panelController);
        CheckPanelVisibility();
    }

    /// <summary>Closes one panel with its animation, uncovering the one below.</summary>
    public void RequestClosePanel(PanelControllerBase panelController)
    {
        ArgumentNullException.ThrowIfNull(panelController);
        if (_panelControllerStack.Count > 1)
            _panelControllerStack[^2].AnimatePanelShow();
        panelController.DestroyPanel(false);
    }

    /// <summary>Closes the whole arcade from <paramref name="panelController"/> (the top): the panels below go at once, the top animates out.</summary>
    public void RequestCloseAll(PanelControllerBase panelController)
    {
        ArgumentNullException.ThrowIfNull(panelController);
        if (_panelControllerStack.Count > 1)
        {
            var below = new List<PanelControllerBase>(_panelControllerStack.Count - 1);
            for (var i = _panelControllerStack.Count - 2; i >= 0; i--)
                below.Add(_panelControllerStack[i]);
            foreach (var panel in below)
                panel.DestroyPanel(true);
        }
        panelController.DestroyPanel(false);
    }

    /// <summary>The back key: closes the top panel; false when no panel is open.</summary>
    public bool RequestNavigateBack()
    {
        if (TopPanel is not { } top)
            return false;
        top.RequestClosePanel();
        return true;
    }

    /// <summary>A panel is gone: it leaves the stack and its controller is disposed.</summary>
    public void PanelHasClosed(PanelControllerBase panelController)
    {
        ArgumentNullException.ThrowIfNull(panelController);
        _panelControllerStack.Remove(panelController);
        panelController.Dispose();
        CheckPanelVisibility();
    }

    /// <summary>The daily draw listens live while it or Home is in front, the games catalogue while Home is.</summary>
    public void PanelAboutToShow(ArcadePanelType panelType)
    {
        _services.CloudTournament?.EnableListeners(panelType is ArcadePanelType.DailyDraw or ArcadePanelType.Home);
        _services.SupportedGamesService?.EnableListeners(panelType == ArcadePanelType.Home);
    }

    /// <summary>Disposes every panel still open, without animations. Harmless twice.</summary>
    public void Dispose()
    {
        for (var i = _panelControllerStack.Count - 1; i >= 0; i--)
            _panelControllerStack[i].Dispose();
        _panelControllerStack.Clear();
        PanelsFactory = null;
    }

    internal void CheckPanelVisibility()
    {
        var showing = _panelControllerStack.Count > 0;
        if (!showing)
        {
            _services.CloudTournament?.EnableListeners(false);
            _services.SupportedGamesService?.EnableListeners(false);
        }
        _isShowingPanels.Value = showing;
    }

    private bool CanOpen(ArcadePanelType panelType) => !HasIdenticalTopPanel(panelType);

    private static void NotBuilt(ArcadePanelType panelType, string? detail) =>
        TLog.Info(NotBuiltMessage + ": " + panelType + (detail is null ? "" : " (" + detail + ")"));
}
