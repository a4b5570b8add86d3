namespace Orvane.Tests.Startup;

using Orvane.Localization;
using Orvane.Tests.Core;
using Orvane.Tests.Native;
using static Orvane.Loading.LoadingController;

/// <summary>A test class over one <see cref="StartupRig"/> on the desktop phone, with the captured log and analytics, all fresh per test.</summary>
public abstract class StartupRigTest : IAsyncDisposable
{
    private protected CapturedSinks Sinks { get; } = new();

    private protected DesktopPhone Phone { get; } = new();

    private protected StartupRig Rig { get; private set; } = null!;

    public async ValueTask DisposeAsync()
    {
        if (Rig is not null)
            await Rig.DisposeAsync();
        Phone.Dispose();
        Sinks.Dispose();
        GC.SuppressFinalize(this);
    }

    private protected static string Text(string key) => OrvaneStrings.Main.ForKey(key);

    private protected void Tap(string key) => Rig.Host.Tap(Rig.Host.FindButtonLabelled(Text(key)));

    /// <summary>A first launch against a new server, up to the sign-in panel on screen, the privacy question answered.</summary>
    private protected async Task ToSignInPanelAsync(IDictionary<string, string?>? settings = null)
    {
        Rig = await StartupRig.StartAsync(settings);
        Rig.Launch();
        await Rig.StepUntilAsync(() => Rig.Controller.CurrentPanel == PanelType.Privacy);
        Rig.Host.Step(2);
        Tap("privacy_panel.agree");
        await Rig.StepUntilAsync(() => Rig.Controller.CurrentPanel == PanelType.SignIn);
        Rig.Host.Step(30);
    }

    /// <summary>A first launch through to the game's scene, the player skipping to an anonymous account.</summary>
    private protected async Task ToGameAsync(IDictionary<string, string?>? settings = null)
    {
        await ToSignInPanelAsync(settings);
        Tap("sign_in_panel.skip");
        await Rig.StepUntilAsync(() => Rig.InGameScene);
    }
}
