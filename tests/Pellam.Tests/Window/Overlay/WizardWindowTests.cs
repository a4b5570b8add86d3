namespace Pellam.Tests.Window.Overlay;

using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.Raylib.Textures;
using Engine.UI;
using Orvane.Core;
using Orvane.Quibo;
using Orvane.Testing.Server;
using Orvane.Testing.Window;
using Orvane.UI;
using Orvane.UI.Animation;
using Orvane.UI.Wizards;
using Pellam.Game;
using Testing.Headless;

/// <summary>
/// A survey task in the real window, with a notch, in the app's own scenes: the SDK starts up against
/// the local server, the player signs in with the stand-in Google account, a round ends with twelve
/// tickets missed, the game over's collect button asks for a task, and the wizard's start page, a
/// question with its image from the server and the finish page with the verdict are read back from
/// screenshots; the game then keeps all of the round's tickets.
/// $SCREENSHOTS keeps the pictures.
/// </summary>
[Collection(OverlayWindowCollection.Name)]
public sealed class WizardWindowTests(NotchedPhoneWindow display) : AppWindowTest(display, "wizard")
{

    [Fact]
    public async Task Collecting_missed_tickets_opens_a_survey_whose_pages_draw_its_image_and_verdict_and_the_game_keeps_the_tickets()
    {
        if (Display.SkipReason is { } reason)
            Assert.Skip(reason);

        var problems = await Display.RunAsync(() =>
        {
            using var session = NewSession();
            var runtime = session.Runtime;
            var sdk = session.Sdk;
            var found = new List<string>();
            void Frame() => session.Frame();
            void Until(Func<bool> condition, string what) => session.Until(condition, what);
            void TapOn(Component target) => session.TapOn(target);
            void Tap(string key) => session.Tap(key);
            Button? ButtonLabelled(string key) => session.ButtonLabelled(key);

            Picture Shoot(string name)
            {
                var path = DrawPicture(session, name, 30);
                return new Picture(path);
            }

            {
                session.SignInToTheGame();

                // the ability opens survey tasks whatever the country
                Server.MainDatabase().Set($"users/{sdk.UserId}/profile/abilities/allowQuibo", true);
                Until(() => sdk.PlayerAbilities.Value.AllowQuibo, "the survey ability");
                // a round in which twelve tickets were eaten while hidden: the game over offers to win them back
                var ui = HeadlessHost.AllActive(runtime).Select(go => go.GetComponent<UIController>()).OfType<UIController>().Single();
                Until(() => sdk.AdsService.IsRewardedAdReady(), "a rewarded ad to be ready");
                using (runtime.Context.Enter())
                    ui.StartGame();
                var score = HeadlessHost.AllActive(runtime).Select(go => go.GetComponent<ScoreController>()).OfType<ScoreController>().Single();
                for (var i = 0; i < 12; i++)
                    score.OnEatRat(ticketVisible: false);
                var gameOver = ui.GameOverPanel;
                Until(() => gameOver.IsActiveAndEnabled && gameOver.IsCollectOfferShown, "the game over's offer");
                Shoot("game-over-collect-offer");
                TapOn(gameOver.CollectButton);
                var wizard = sdk.ResolveOverlayController().WizardController;
                Until(() => wizard.IsShowing, "the survey's wizard");
                var pages = wizard.WizardQueue.PageControllers;
                var question = (QuiboImagePageController)pages[1]!;
                Until(() => wizard.WizardAnimation.CurrentStatus == AnimationController.AnimationStatus.Completed, "the wizard to open");

                var start = Shoot("survey-start");
                found.AddRange(start.Check("start", expectBlue: true, expectImage: false));

                Tap("quibo.start");
                Until(() => question.JobSprite.Value is not null && question.PageAnimation.CurrentStatus == AnimationController.AnimationStatus.Completed, "the first question's image");
                var page = Shoot("survey-question");
                found.AddRange(page.Check("question", expectBlue: false, expectImage: true));

                // the close button asks first, in an alert above the wizard; Continue goes back to the question
                var header = HeadlessHost.AllActive(runtime).Select(go => go.GetComponent<QuiboImagePage>()).OfType<QuiboImagePage>().Single().QuiboPageHeader!;
                TapOn(header.CloseButton!);
                Until(() => ButtonLabelled("quibo.continue") is not null, "the exit alert");
                Shoot("survey-exit-alert");
                Tap("quibo.continue");
                Until(() => sdk.ResolveOverlayController().PopupsStack.Count == 0, "the alert to close");
                // the alert's backdrop takes taps until it has faded out
                for (var i = 0; i < 40; i++)
                    Frame();

                foreach (var q in pages.OfType<QuiboImagePageController>())
                {
                    Until(() => wizard.WizardQueue.CurrentPageController == q && q.PageAnimation.CurrentStatus == AnimationController.AnimationStatus.Completed, "a question");
                    Tap("quibo.yes");
                    Until(() => q.Job.Answer == true, "the answer");
                }

                var finish = (QuiboFinishPageController)pages[^1]!;
                Until(() => finish.CanCloseWizard.Value, "the verdict");
                // the burst runs its 0.9 s
                for (var i = 0; i < 40; i++)
                    Frame();
                var done = Shoot("survey-finish");
                found.AddRange(done.Check("finish", expectBlue: true, expectImage: false));
                if (finish.FinishResult.Value != QuiboFinishPageController.Result.Success)
                    found.Add($"finish: {finish.FinishResult.Value}");
                // the game has its reward: the round's tickets are all kept and the offer is gone
                if (score.Tickets != score.TotalTickets || gameOver.IsCollectOfferShown)
                    found.Add($"game: {score.Tickets} of {score.TotalTickets} tickets, offer shown {gameOver.IsCollectOfferShown}");
                Tap("quibo.finish");
                Until(() => !wizard.IsShowing, "the wizard to close");

                // a number question (the provider sends none today, the page is ready for them) with a server image
                var number = new QuiboNumberJob
                {
                    Identifier = "sides",
                    MediaUrl = new Uri(Server.BaseAddress, "quibo/media/triangle.png").AbsoluteUri,
                    Description = "How many sides does this shape have?",
                    ExpiresIn = TimeUtility.TimeNow().AddMinutes(10),
                    Unit = "sides",
                };
                using (runtime.Context.Enter())
                {
                    var numberPage = new QuiboNumberEntryPageController(wizard.WizardQueue, number, "Question 1 of 1", 5, 0f);
                    wizard.OpenWizard([numberPage]);
                    Until(() => numberPage.JobSprite.Value is not null && numberPage.PageAnimation.CurrentStatus == AnimationController.AnimationStatus.Completed, "the number question");
                }

                var entry = Shoot("survey-number");
                found.AddRange(entry.Check("number", expectBlue: false, expectImage: false));
                return found;
            }
        });

        Assert.Empty(problems);
    }

    /// <summary>A screenshot: the notch stays dark, the page's button and, on a question, the server's shape show.</summary>
    private sealed class Picture(string path)
    {
        private readonly (int Width, int Height, byte[] Rgba) _image = ImageCodec.Decode(File.ReadAllBytes(path));

        private Color At(int x, int y)
        {
            var i = ((y * _image.Width) + x) * 4;
            return new Color(_image.Rgba[i] / 255f, _image.Rgba[i + 1] / 255f, _image.Rgba[i + 2] / 255f, 1f);
        }

        private int Count(int top, int bottom, Func<Color, bool> match)
        {
            var count = 0;
            for (var y = top; y < bottom; y++)
            {
                for (var x = 0; x < _image.Width; x += 2)
                {
                    if (match(At(x, y)))
                        count++;
                }
            }

            return count;
        }

        public IEnumerable<string> Check(string name, bool expectBlue, bool expectImage)
        {
            // the wizard's backdrop is opaque black, the game's green does not show through
            var green = Count(NotchedPhoneWindow.Notch, _image.Height, c => MathF.Abs(c.G - Swatch.GreenDark40.G) < 0.05f && c.R < 0.15f && c.B < 0.4f);
            if (green > 50)
                yield return $"{name}: the game shows through ({green} pixels)";
            // the survey's blue button near the bottom
            var blue = Count(_image.Height - 90, _image.Height - 20, c => c.B > 0.9f && c.R < 0.1f && MathF.Abs(c.G - 0.58f) < 0.08f);
            if (expectBlue && blue < 500)
                yield return $"{name}: no blue button ({blue} pixels)";
            // the yes and no buttons on a question
            var greenButton = Count(_image.Height - 90, _image.Height - 20, c => MathF.Abs(c.R - 0.0745f) < 0.08f && MathF.Abs(c.G - 0.6157f) < 0.08f && MathF.Abs(c.B - 0.3216f) < 0.08f);
            if (expectImage && greenButton < 500)
                yield return $"{name}: no yes button ({greenButton} pixels)";
            // the server's shapes are drawn in colour on a light ground
            var light = Count(NotchedPhoneWindow.Notch + 64, NotchedPhoneWindow.Notch + 400, c => c.R + c.G + c.B > 2.4f);
            if (expectImage && light < 2000)
                yield return $"{name}: no image ({light} light pixels)";
        }
    }
}
