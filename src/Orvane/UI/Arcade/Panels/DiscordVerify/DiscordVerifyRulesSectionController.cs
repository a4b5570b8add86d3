/*
 * Produces the rule texts for the Discord panel and carries out the copying of the connection
 * code. The rules are generated anew from each verification state the profile reports, while the
 * code and its presence pass straight through from the verification service. Copying reads the
 * service's current code, writes it to the clipboard and changes the caption that the code block's
 * button shows.
 */
using System.Globalization;
using Engine.Device;
using Orvane.Core;
using Orvane.Identities;
using Orvane.Localization;
using Orvane.Profile;
using Orvane.UI.Arcade.Panels.Home;

namespace Orvane.UI.Arcade.Panels.DiscordVerify;

using Orvane.Reactive;

/// <summary>The verification rules (three once verified, four before) and the code block's copy action.</summary>
public sealed class DiscordVerifyRulesSectionController
{
    private readonly DiscordVerifyService _discordVerifyService;
    private readonly OrvaneConfig _config;
    private readonly GameBootupConfig _gameBootupConfig;
    private readonly IClipboard _clipboard;
    /// <summary>
    /// Starts as the "copy" caption and changes only in CopyVerificationCode, once a code has gone
    /// to the clipboard.
    /// </summary>
    private readonly Variable<string> _copyText = new(OrvaneStrings.Main.ForKey("discord_verify_panel.copy"));

    public DiscordVerifyRulesSectionController(DiscordVerifyService discordVerifyService, CloudProfile cloudProfile, OrvaneConfig config,
        GameBootupConfig gameBootupConfig, IClipboard clipboard)
    {
        _discordVerifyService = discordVerifyService ?? throw new ArgumentNullException(nameof(discordVerifyService));
        ArgumentNullException.ThrowIfNull(cloudProfile);
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _gameBootupConfig = gameBootupConfig ?? throw new ArgumentNullException(nameof(gameBootupConfig));
        _clipboard = clipboard ?? throw new ArgumentNullException(nameof(clipboard));
        // GenerateRules reads the two config fields, so they are assigned before this mapping is
        // made.
        DiscordVerifyRules = cloudProfile.DiscordVerification.Map(d => GenerateRules(DiscordVerifySectionController.HasVerified(d)));
    }

    public IObservable<List<string>> DiscordVerifyRules { get; }

    public IObservable<bool> HasVerificationCode => _discordVerifyService.HasVerificationCode;

    public IReadableData<string> CopyStatusText => _copyText;

    public IReadableData<string> VerificationCode => _discordVerifyService.VerificationCode;

    /// <summary>
    /// Builds a new list per call. An unverified player gets rules one, two, three and four; a
    /// verified one gets one, two and four, and the view then numbers the last as 3.
    /// </summary>
    public List<string> GenerateRules(bool isVerified)
    {
        var rules = new List<string>
        {
            OrvaneStrings.Main.ForKey("discord_verify_panel.rule_one"),
            OrvaneStrings.Main.ForKey("discord_verify_panel.rule_two"),
        };
        if (!isVerified)
        {
            // Only this rule has placeholders filled in. With 1500 tickets and US English,
            // "{{tickets}}" becomes "1,500", the same format the data section uses; a translation
            // that omits a placeholder is left as it is.
            rules.Add(OrvaneStrings.Main.ForKey("discord_verify_panel.rule_three")
                .Replace("{{tickets}}", string.Format(CultureInfo.CurrentCulture, "{0:N0}", _gameBootupConfig.TicketsForVerifyOnDiscord), StringComparison.Ordinal)
                .Replace("{{gameName}}", _config.gameName, StringComparison.Ordinal));
        }
        rules.Add(OrvaneStrings.Main.ForKey("discord_verify_panel.rule_four"));
        return rules;
    }

    /// <summary>The current code to the clipboard; the caption then reads "copied" for the life of the panel.</summary>
    public void CopyVerificationCode()
    {
        var code = _discordVerifyService.VerificationCode.Value;
        // Without a code both the clipboard and the caption stay unchanged, so "copied" is not
        // shown for an empty copy.
        if (string.IsNullOrEmpty(code))
            return;
        _clipboard.SetText(code);
        _copyText.Value = OrvaneStrings.Main.ForKey("discord_verify_panel.copied");
    }
}
