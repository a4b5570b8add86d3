using System.Globalization;
using Orvane.Core;
using Orvane.Localization;
using Orvane.Quibo;

namespace Orvane.UI.Wizards;

using Orvane.Reactive;

/// <summary>A question answered with a whole number of 0 or more, entered in a text field; Submit waits for the image and a valid number.</summary>
public sealed class QuiboNumberEntryPageController : QuiboQuestionPageController<QuiboNumberJob>
{
    private readonly Variable<string> _numberInputPlaceholder;
    private readonly Variable<bool> _hasValidInput = new(false);

    public QuiboNumberEntryPageController(WizardQueue wizardQueue, QuiboNumberJob job, string jobLabel, int imageFetchTimeout, float animationInitialValue)
        : base(wizardQueue, job, jobLabel, imageFetchTimeout, animationInitialValue) =>
        _numberInputPlaceholder = new Variable<string>(OrvaneStrings.Main.ForKey("quibo.number_entry_page_unit").Replace("{{unit}}", job.Unit, StringComparison.Ordinal));

    public IReadableData<string> NumberInputPlaceholder => _numberInputPlaceholder;

    /// <summary>True while the image has loaded and the entered text is a valid answer.</summary>
    public IObservable<bool> CanSubmit => JobSprite.CombineLatest(_hasValidInput).Map(pair => pair.Item1 is not null && pair.Item2);

    /// <summary>The whole number in <paramref name="input"/> (blanks around it and a sign allowed, in the player's culture), or null.</summary>
    public static int? ParseInput(string? input) =>
        int.TryParse(input, NumberStyles.Integer, CultureInfo.CurrentCulture, out var number) ? number : null;

    /// <summary>The number in <paramref name="input"/>, 0 when there is none.</summary>
    public static int ParseResult(string? input) => ParseInput(input) ?? 0;

    public void ValidateInput(string? input) => _hasValidInput.Value = ParseInput(input) is >= 0;

    /// <summary>Answers the question and moves on.</summary>
    public void SubmitNumberData(int answer)
    {
        if (!Leave())
            return;
        Job.Answer = answer;
        Job.JobFinished = TimeUtility.TimeNow();
        WizardQueue.NavigateToNextPage(this);
    }
}
