namespace Orvane.Tests.UI.Arcade;

using Engine;
using Engine.Mathematics;
using Orvane.Localization;
using Orvane.Testing.Draws;
using Orvane.Tests.Core;
using Orvane.Tests.Native;
using Orvane.Tests.Startup;
using Orvane.UI;
using Orvane.UI.Arcade;
using global::Testing.Headless;
using static Orvane.Loading.LoadingController;

/// <summary>
/// What a new player meets, from the first launch through a Google sign-in to every arcade panel,
/// on the demo content (prizes, tickets, a running draw, referrals, other games, a banner), held to
/// the app's look: every text readable (size and contrast) and every control large enough to tap.
/// </summary>
public sealed class ArcadeLookTests : IAsyncDisposable
{
    private readonly CapturedSinks _sinks = new();
    private readonly DesktopPhone _phone = new();
    private StartupRig _rig = null!;

    public async ValueTask DisposeAsync()
    {
        if (_rig is not null)
            await _rig.DisposeAsync();
        _phone.Dispose();
        _sinks.Dispose();
    }

    private ArcadeFactoryStack Stack => _rig.Sdk.ArcadeController.ArcadeFactoryStack;

    private static string Text(string key) => OrvaneStrings.Main.ForKey(key);

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    /// <summary>A new player on the demo content signs in with Google and reaches the game with Home open.</summary>
    private async Task SignedInAtHomeAsync(List<string> problems)
    {
        _rig = await StartupRig.StartAsync(new Dictionary<string, string?> { ["Seed:Demo"] = "true" });
        await _rig.Server.RunJobsAsync(Ct);
        _rig.Launch();
        await _rig.StepUntilAsync(() => _rig.Controller.CurrentPanel == PanelType.Privacy);
        _rig.Host.StepSeconds(0.5f);
        Collect("privacy panel", problems);
        _rig.Host.Tap(_rig.Host.FindButtonLabelled(Text("privacy_panel.agree")));
        await _rig.StepUntilAsync(() => _rig.Controller.CurrentPanel == PanelType.SignIn);
        _rig.Host.StepSeconds(0.5f);
        Collect("sign-in panel", problems);
        _rig.Host.Tap(_rig.Host.FindButtonLabelled(Text("sign_in_panel.google")));
        await _rig.StepUntilAsync(() => _rig.InGameScene);
        // the first game scene may show its card (the demo content promotes another game): the back key puts it away first
        if (_rig.Host.OnMainThread(() => _rig.Sdk.InterstitialService.RequestNavigateBack()))
            _rig.Host.StepSeconds(0.5f);
        _rig.Host.OnMainThread(() => _rig.Sdk.OpenVantorPanel(ArcadePanelType.Home));
        // the banner's picture and the other games come in after Home opens
        await _rig.StepUntilAsync(() => _rig.Host.AllActive().Any(g => g.Name == "BannerButton") && _rig.Host.AllActive().Any(g => g.Name == "NewGameBadge"));
        _rig.Host.StepSeconds(0.6f);
    }

    private void Collect(string screen, List<string> problems)
    {
        problems.AddRange(Readability.Problems(_rig.Runtime, Swatch.Black90).Select(p => $"{screen}: {p}"));
        problems.AddRange(TouchTargets.Problems(_rig.Runtime).Select(p => $"{screen}: target {p}"));
    }

    [Fact]
    public async Task Every_screen_of_a_signed_in_player_with_data_reads_and_takes_taps_of_a_finger()
    {
        var problems = new List<string>();
        await SignedInAtHomeAsync(problems);
        Collect("home", problems);

        var panels = new (ArcadePanelType Type, Action Open)[]
        {
            (ArcadePanelType.Account, Stack.OpenAccountPanel), (ArcadePanelType.Settings, Stack.OpenSettingsPanel),
            (ArcadePanelType.DailyDraw, Stack.OpenDailyDrawPanel), (ArcadePanelType.Claim, Stack.OpenClaimPanel),
            (ArcadePanelType.Prizes, Stack.OpenPrizesPanel), (ArcadePanelType.Boosts, Stack.OpenBoostsPanel),
            (ArcadePanelType.Referral, Stack.OpenReferralPanel), (ArcadePanelType.DiscordVerify, Stack.OpenDiscordVerifyPanel),
            (ArcadePanelType.AboutLeagues, Stack.OpenAboutLeaguesPanel), (ArcadePanelType.AnonSupport, Stack.OpenAnonSupportPanel),
        };
        foreach (var (type, open) in panels)
        {
            _rig.Host.OnMainThread(open);
            await _rig.StepUntilAsync(() => Stack.TopPanel?.PanelType == type);
            // the Discord panel's buttons stay disabled until its code has come from the server
            if (type == ArcadePanelType.DiscordVerify)
                await _rig.StepUntilAsync(() => _rig.Runtime.Find("VerificationCode")?.GetComponent<Engine.UI.Label>()?.PlainText is { Length: > 0 });
            _rig.Host.StepSeconds(1f);
            Collect(type.ToString(), problems);
            if (type == ArcadePanelType.Account)
            {
                // the rename popup with the error its field shows for a name with a space
                _rig.Host.Tap(_rig.Host.Find("RenameButton"));
                _rig.Host.StepSeconds(0.4f);
                _rig.Host.Tap(_rig.Host.Find("RenamePlayerPopupInputField"));
                _rig.Host.Type("a b");
                _rig.Host.StepSeconds(0.2f);
                Assert.Equal(Text("rename_player_popup.name_has_whitespace"), _rig.Host.Find("ErrorLabel").GetComponent<Engine.UI.Label>()!.PlainText);
                Collect("rename popup", problems);
                _rig.Host.Tap(_rig.Host.FindButtonLabelled(Text("rename_player_popup.cancel")));
                await _rig.StepUntilAsync(() => _rig.Sdk.ResolveOverlayController().PopupsStack.Count == 0);
                _rig.Host.StepSeconds(0.4f);
            }
            _rig.Host.PressBack();
            await _rig.StepUntilAsync(() => Stack.TopPanel?.PanelType == ArcadePanelType.Home);
            _rig.Host.StepSeconds(0.6f);
        }
        Assert.True(problems.Count == 0, string.Join('\n', problems));
    }

    [Fact]
    public async Task The_promotion_banner_shows_its_picture_at_the_configured_size_with_its_button_on_it_clear_of_the_close_button()
    {
        await SignedInAtHomeAsync([]);
        _rig.Runtime.Layout.Run();
        static Rect WorldRect(GameObject go) => go.RectTransform.WorldRect;
        static bool Within(Rect inner, Rect outer) =>
            inner.XMin >= outer.XMin - 0.01f && inner.YMin >= outer.YMin - 0.01f && inner.XMax <= outer.XMax + 0.01f && inner.YMax <= outer.YMax + 0.01f;
        var picture = WorldRect(_rig.Host.Find("BannerImage"));
        var button = WorldRect(_rig.Host.Find("BannerButton"));
        var close = WorldRect(_rig.Host.Find("CloseButton"));
        // the seeded placement is 320 × 100
        Assert.Equal((320f, 100f), (picture.Width, picture.Height));
        Assert.True(button.Height >= TouchTargets.Least, $"the banner's button is {button.Height} high");
        Assert.True(Within(button, picture), $"the button {button} lies off the picture {picture}");
        Assert.True(Within(close, picture), $"the close button {close} lies off the picture {picture}");
        var apart = button.XMax <= close.XMin || close.XMax <= button.XMin || button.YMax <= close.YMin || close.YMax <= button.YMin;
        Assert.True(apart, $"the button {button} lies under the close button {close}");
    }
}
