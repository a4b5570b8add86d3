/*
 * Walks the league tutorial and then the results wizard, saving a PNG after each stage. Two engine
 * runtimes share one overlay controller: the rig's headless host runs the service, and a second
 * runtime, built on the display's thread, draws the overlay. Service calls therefore go through
 * the rig's host, while page actions and frames go through the display. Pages are moved on by
 * calling their controllers, not by tapping, and the results need a scored daily group whose day
 * has passed.
 */
namespace Orvane.Tests.UI.Wizards;

using System.Text.Json.Nodes;
using Engine;
using Engine.Mathematics;
using Engine.Raylib.Window;
using Microsoft.Extensions.DependencyInjection;
using Orvane.Server.Realtime;
using Orvane.Tests.Cloud;
using Orvane.Tests.Core;
using Orvane.UI;
using Orvane.UI.Wizards.Leagues;
using global::Testing.Window;
using Orvane.Testing.Window;

/// <summary>
/// Pictures of the league wizard's pages drawn by the real window on a virtual display, for looking
/// at: $SCREENSHOTS runs it and keeps the pictures there. The service and the server are
/// the rig's; the overlay is drawn on a phone screen of its own.
/// </summary>
public sealed class LeagueWizardScreenshots(LeagueWizardScreenshots.NotchedWindow display) : CloudRigTest, IClassFixture<LeagueWizardScreenshots.NotchedWindow>
{

    [Fact]
    public async Task The_tutorial_and_results_pages_are_drawn_to_pictures()
    {
        if (Screenshots.KeptFolder is not { } folder)
        {
            Assert.Skip(Screenshots.Variable + " is not set");
            return;
        }
        if (display.SkipReason is { } reason)
            Assert.Skip(reason);
        // With no canvas on the headless screen, the overlay's view is the one created on the
        // phone screen below.
        using var wizards = await LeagueWizardRig.StartAsync(Rig, createCanvas: false);
        var clock = new ManualFrameClock();
        var runtime = await display.RunAsync(() =>
        {
            var screen = new Runtime(new RuntimeOptions { FontMetrics = display.Window.Fonts, LogSink = display.Log, Clock = clock });
            // The safe area is 780 high from y = 0, which leaves the notch's 120 at the top.
            screen.Screen.Set(450, 900, 160, new Rect(0, 0, 450, 900 - NotchedWindow.Notch));
            new GameObject(screen, "Camera").AddComponent<Camera>(c => c.BackgroundColor = Swatch.GreenDark40);
            OverlayCanvas.Create(screen, wizards.Overlay);
            return screen;
        });

        // Runs 90 frames of 1/60 s, so 1.5 s of engine time passes and page transitions can settle
        // before the picture is drawn.
        Task Shoot(string name) => display.RunAsync(() =>
        {
            for (var i = 0; i < 90; i++)
            {
                clock.Advance(1.0 / 60);
                runtime.RunFrame();
            }
            display.Window.DrawAndSave(runtime, Path.Combine(folder, name + ".png"));
            return 0;
        });

        // The cast throws if the wizard is on another page than the step expects, so a wrong order
        // fails here.
        T Current<T>() where T : class => (T)(object)wizards.Wizard.WizardQueue.CurrentPageController!;

        Rig.Auth.Host.OnMainThread(() => wizards.Service.ShowTutorialWizard(wizards.FactoryStack));
        await Shoot("league-tutorial-start");
        await display.RunAsync(() => { Current<UnlockedLeagueStartPageController>().ButtonTapped(); return 0; });
        await Shoot("league-tutorial-table");
        await display.RunAsync(() => { Current<LeagueTablePageController>().MoveToNext(); return 0; });
        await Shoot("league-tutorial-attempts");
        await display.RunAsync(() => { Current<LeagueAttemptsPageController>().MoveToNext(); return 0; });
        await Shoot("league-tutorial-points");
        await display.RunAsync(() => { Current<LeaguePointsPageController>().PerformTutorialAction(); return 0; });
        // The join is finished by the rig's side, so the rig is stepped until the welcome popup is
        // on the stack.
        await Rig.StepUntil(() => wizards.Popups.Count == 1);
        await Shoot("league-tutorial-welcome");
        await display.RunAsync(() => { wizards.Popups.CloseCurrentPopup(); wizards.Wizard.CloseWizard(); return 0; });
        await Shoot("league-closed");

        // The record's path below needs the day and id of the daily group, so the group's ten
        // members are awaited first.
        await Rig.StepUntil(() => wizards.Service.LeaguePlayers.Members.Value.Count == 10);
        var data = wizards.Service.CurrentLeagueMetadata.Value!;
        Rig.Server.Server.Services.GetRequiredService<RealtimeDatabase>().Leagues
            .Set($"dailyGroups/pellam/{data.DailyGroup!.DayId}/{data.DailyGroup.Id}/records/{Rig.Uid}", new JsonObject { ["dailyBestScore"] = 4200 });
        // The score is written straight to the server's database; the clock may move only once the
        // client has received it.
        await Rig.StepUntil(() => wizards.Service.LeaguePlayers.CurrentPlayer.Value.LeagueScore == 4200);
        Rig.Auth.AdvanceClock(TimeSpan.FromDays(1));
        Rig.Auth.Host.OnMainThread(() =>
        {
            // The ticker is moved by hand so that the service meets the new day before the results
            // open.
            wizards.Ticks.Update(1f);
            wizards.Service.ShowResultsWizard(wizards.FactoryStack);
        });
        await Shoot("league-results");
        // The runtime is disposed on the display's thread, where it was created, and before the
        // rig's wizards go at the end of the method.
        await display.RunAsync(() =>
        {
            runtime.Dispose();
            return 0;
        });
    }

    /// <summary>The phone screen with a notch of 120 at the top.</summary>
    public sealed class NotchedWindow : VirtualWindow
    {
        public const int Notch = 120;

        protected override WindowSettings Settings => new() { Title = "league wizard", Resizable = false, SafeInsetTop = Notch };
    }
}
