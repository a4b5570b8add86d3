using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Options;
using Orvane.Server.Realtime;
using Orvane.Server.Seed;

namespace Orvane.Server.MainApi;

/// <summary>
/// The player's server-side profile: the public name in <c>users/{uid}/profile</c> and the private
/// device values beside it. Every write is committed (and its listeners told) before the caller
/// answers, so an app waiting on its profile listener sees the change no later than the answer.
/// </summary>
public sealed partial class PlayerProfiles(RealtimeDatabase realtime, ProfileStore store, DemoSeed demo, FixtureWrites fixtures, IOptions<SeedSettings> seedSettings, TimeProvider clock)
{
    public const int MaxInstallationIdLength = 512;
    public const int MaxRegionLength = 8;

    private static readonly string[] WalletTypes = ["lnaddress", "lninvoice", "lnurl"];

    public static string ProfilePath(string uid) => "users/" + uid + "/profile";

    /// <summary>The answer of the profile calls: name, initialised flag and the stored device values (absent when never sent).</summary>
    public JsonObject Describe(string uid)
    {
        var name = realtime.Main.Get(ProfilePath(uid) + "/vantorId") is JsonValue value && value.TryGetValue(out string? text) ? text : null;
        var data = new JsonObject { ["vantorId"] = name ?? "", ["initialised"] = name is not null };
        if (store.Find(uid) is { } own)
        {
            if (own.DeviceLanguage is not null)
                data["deviceLanguage"] = own.DeviceLanguage;
            if (own.InstallationId is not null)
                data["installationId"] = own.InstallationId;
            if (own.TimeZoneOffset is { } offset)
                data["timeZoneOffset"] = offset;
        }

        return data;
    }

    /// <summary>Gives a new player a unique public name, written into the profile node; an initialised player keeps theirs.</summary>
    public JsonObject Initialise(string uid, bool hasWallet)
    {
        var (name, created) = store.NameOrAssign(uid);
        store.SetHasWallet(uid, hasWallet);
        var path = ProfilePath(uid) + "/vantorId";
        if (realtime.Main.Get(path) is null)
            realtime.Main.Set(path, name);
        if (created && seedSettings.Value.Demo)
            demo.ApplyTo(uid);
        if (created)
            fixtures.GiveToPlayer(uid);
        return Describe(uid);
    }

    /// <summary>Why the device values are refused, or null.</summary>
    public static string? DeviceError(string? deviceLanguage, string? installationId, int timeZoneOffset)
    {
        if (deviceLanguage is null || !LanguagePattern().IsMatch(deviceLanguage))
            return "deviceLanguage must be a lower-case language code such as \"en\" or \"pt-br\"";
        if (installationId is null || installationId.Length > MaxInstallationIdLength)
            return $"installationId must be a text of at most {MaxInstallationIdLength} characters";
        if (timeZoneOffset is < -24 or > 24)
            return "timeZoneOffset must be whole hours from -24 to 24";
        return null;
    }

    public JsonObject UpdateDevice(string uid, string deviceLanguage, string installationId, int timeZoneOffset)
    {
        store.SetDevice(uid, deviceLanguage, installationId, timeZoneOffset);
        return Describe(uid);
    }

    /// <summary>Why the location is refused, or null.</summary>
    public static string? LocationError(string? countryCode, string? region)
    {
        if (countryCode is null || !CountryPattern().IsMatch(countryCode))
            return "countryCode must be two letters";
        if (region is null || region.Length > MaxRegionLength || !region.All(char.IsAsciiLetterOrDigit))
            return $"region must be at most {MaxRegionLength} letters or digits";
        return null;
    }

    public void UpdateLocation(string uid, string countryCode, string region) =>
        realtime.Main.Set(ProfilePath(uid) + "/location", new JsonObject
        {
            ["countryCode"] = countryCode.ToUpperInvariant(),
            ["region"] = region.ToUpperInvariant(),
            ["locationTimestamp"] = clock.GetUtcNow().ToUnixTimeMilliseconds(),
        });

    /// <summary>Why the used wallet is refused, or null.</summary>
    public static string? UsedWalletError(string? walletId, string? walletType, string? lightningAddress)
    {
        if (!ServiceIds.IsValid(walletId))
            return "walletId must be 1 to 64 letters, digits, '_' or '-'";
        if (walletType is null || !WalletTypes.Contains(walletType, StringComparer.Ordinal))
            return "walletType must be one of lnaddress, lninvoice, lnurl";
        if (lightningAddress is { Length: > 320 })
            return "lightningAddress is too long";
        return null;
    }

    public void UpdateUsedWallet(string uid, string walletId, string walletType, string? lightningAddress)
    {
        var entry = new JsonObject { ["type"] = walletType, ["lastUsed"] = clock.GetUtcNow().ToUnixTimeMilliseconds() };
        // the sheet prefills the address it last paid to; the other kinds carry none
        if (walletType == "lnaddress" && !string.IsNullOrEmpty(lightningAddress))
            entry["lightningAddress"] = lightningAddress;
        realtime.Main.Set(ProfilePath(uid) + "/usedWallets/" + walletId, entry);
    }

    /// <summary>Renames the player: null on success, else the refusal (409 for a taken name, 400 for an invalid one).</summary>
    public (int Status, string Message)? Rename(string uid, string? name)
    {
        if (Players.PlayerIdentityRules.NameError(name) is { } problem)
            return (400, problem);
        if (!store.TryClaimName(uid, name!))
            return (409, "This name is already taken");
        realtime.Main.Set(ProfilePath(uid) + "/vantorId", name);
        return null;
    }

    [GeneratedRegex("^[a-z]{2,3}(-[a-z0-9]{2,8})?$", RegexOptions.CultureInvariant)]
    private static partial Regex LanguagePattern();

    [GeneratedRegex("^[A-Za-z]{2}$", RegexOptions.CultureInvariant)]
    private static partial Regex CountryPattern();
}
