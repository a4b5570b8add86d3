/*
 * Keeps a list of text lines in step with the referral reward: each reward received is passed to
 * the derived class's Lines, and the result replaces the whole list that readers observe.
 */
using System.Globalization;
using Orvane.Core;
using Orvane.Localization;
using Orvane.Settings;

namespace Orvane.UI.Arcade.Panels.Referral;

using Orvane.Reactive;

/// <summary>A list of numbered lines rebuilt from every value of the game's referral reward; its subscription ends with <see cref="Dispose"/>.</summary>
public abstract class ReferralNumberedLines : IDisposable
{
    private readonly Variable<List<string>> _lines = new([]);
    private readonly SubscriptionGroup _subscriptionGroup = new();

    protected ReferralNumberedLines(CloudSettings cloudSettings, OrvaneConfig config)
    {
        ArgumentNullException.ThrowIfNull(cloudSettings);
        ArgumentNullException.ThrowIfNull(config);
        GameName = config.gameName;
        // GameName has to be set before this, since Lines may read it as soon as a reward is
        // delivered, even while the constructor runs. For the same reason an override must not
        // depend on state set in its own constructor body.
        cloudSettings.ReferralRewardData.Subscribe(reward => _lines.Value = Lines(reward)).AddTo(_subscriptionGroup);
    }

    protected string GameName { get; }

    protected IReadableData<List<string>> CurrentLines => _lines;

    public void Dispose() => _subscriptionGroup.Terminate();

    protected abstract List<string> Lines(ReferralRewardData reward);

    protected static string Text(string key) => OrvaneStrings.Main.ForKey(key);

    protected static string Count(int value) => string.Format(CultureInfo.CurrentCulture, "{0:N0}", value);

    protected static string Plain(int value) => string.Format(CultureInfo.CurrentCulture, "{0}", value);
}
