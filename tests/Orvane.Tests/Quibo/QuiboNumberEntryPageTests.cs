/*
 * Types each sample into the number question page and follows it to the page's CanSubmit value,
 * the submit button's state and colour, and the answer stored in the job. The page is opened
 * through the base class's wizard. Typing starts only once the image has loaded and the clock has
 * moved on 0.6 seconds.
 */
namespace Orvane.Tests.Quibo;

using Orvane.Core;
using Orvane.Quibo;
using Orvane.UI;
using Orvane.UI.Wizards;

/// <summary>The number question page in the wizard: what its field accepts.</summary>
public sealed class QuiboNumberEntryPageTests : QuiboPageTest
{
    /// <summary>
    /// Surrounding spaces and a leading plus are accepted. 99999999999 is refused although it is a
    /// whole number, being above the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("12", true, 12)]
    [InlineData("-3", false, 0)]
    [InlineData("", false, 0)]
    [InlineData("abc", false, 0)]
    [InlineData(" 7 ", true, 7)]
    [InlineData("+7", true, 7)]
    [InlineData("0", true, 0)]
    [InlineData("99999999999", false, 0)]
    public async Task The_number_field_accepts_whole_numbers_of_zero_and_more_once_the_image_is_there(string typed, bool accepted, int submitted)
    {
        var job = new QuiboNumberJob { Identifier = "n", MediaUrl = ImageUrl("circle.png"), Description = "How many sides?", ExpiresIn = TimeUtility.TimeNow().AddMinutes(10), Unit = "sides" };
        var page = Overlay.Host.OnMainThread(() => new QuiboNumberEntryPageController(Queue, job, "Question 1 of 1", 5, 0f));
        var canSubmit = false;
        page.CanSubmit.Subscribe(v => canSubmit = v);
        Open(page);
        await Overlay.StepUntilAsync(() => page.JobSprite.Value is not null, TimeSpan.FromSeconds(10));
        Overlay.StepSeconds(0.6f);
        var view = Overlay.Host.AllActive().Select(go => go.GetComponent<QuiboNumberEntryPage>()).OfType<QuiboNumberEntryPage>().Single();
        Assert.Equal("Enter a number (sides)", view.PlaceholderLabel!.Text);

        Overlay.Host.Tap(view.InputField!);
        Overlay.Host.Type(typed);

        Assert.Equal(accepted, canSubmit);
        Assert.Equal(accepted, view.SubmitButton!.IsEnabled);
        Assert.Equal(accepted ? Swatch.QuiboBlue : QuiboButton.DisabledSubmitColor, view.SubmitButton.GetComponent<Engine.UI.Image>()!.Color);
        // The button is tapped in the refused cases too, to show that a disabled button leaves the
        // answer null.
        Overlay.Host.Tap(view.SubmitButton);
        Assert.Equal(accepted ? submitted : null, job.Answer);
    }
}
