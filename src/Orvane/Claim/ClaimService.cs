namespace Orvane.Claim;

using System.Text.Json;
using System.Text.Json.Nodes;
using Orvane.Analytics;
using Orvane.Core;
using Orvane.Core.Data;

/// <summary>The claim service; these are its device-side questions, asked long before any claim.</summary>
public partial class ClaimService
{
    public const string UrlSchemeResource = "Data/urlscheme_data";

    /// <summary>Whether a wallet app of the shipped list is installed (its Android link opens).</summary>
    public static bool HasSupportedWallet() => HasSupportedWallet(AppResources.Text);

    /// <summary>Whether any installed app handles "lightning://" links.</summary>
    public static bool HasLightningWallet() => UtilityPlugin.HasLightningWallet();

    /// <summary>False for an empty or missing link; else whether an installed app opens it.</summary>
    public static bool CanOpenUrlSchemePath(string? path) => !string.IsNullOrEmpty(path) && UtilityPlugin.CanOpenUrl(path);

    public static bool IsWalletPlatformAvailable(WalletUtility.Platform platform) => (platform & WalletUtility.Platform.Android) != 0;

    /// <summary>The scheme of every listed wallet offered on Android.</summary>
    public static List<string> AllSupportedUrlSchemes() =>
        [.. LoadUrlSchemes().Where(entry => IsWalletPlatformAvailable(entry.AvailablePlatforms)).Select(entry => entry.UrlScheme)];

    /// <summary>
    /// The shipped URL-scheme list, read anew on every call. Any failure (missing resource, bad
    /// JSON, an entry that is not an object) is reported and gives an empty list.
    /// </summary>
    public static List<UrlSchemeData> LoadUrlSchemes() => LoadUrlSchemes(AppResources.Text);

    internal static bool HasSupportedWallet(ITextResources resources) =>
        LoadUrlSchemes(resources).Any(entry => IsWalletPlatformAvailable(entry.AvailablePlatforms) && CanOpenUrlSchemePath(entry.UrlSchemePath));

    internal static List<UrlSchemeData> LoadUrlSchemes(ITextResources resources)
    {
        try
        {
            var text = resources.LoadText(UrlSchemeResource) ?? throw new FileNotFoundException("Missing resource " + UrlSchemeResource);
            var root = JsonNode.Parse(text);
            if (root is null)
                return [];
            if (root is not JsonObject entries)
                throw new JsonException(UrlSchemeResource + " is not a JSON object");

            var list = new List<UrlSchemeData>(entries.Count);
            foreach (var (walletId, value) in entries)
            {
                if (value is not JsonObject entry)
                    throw new FormatException("The entry " + walletId + " of " + UrlSchemeResource + " is not an object");
                list.Add(new UrlSchemeData(walletId, new DataObject(entry)));
            }

            return list;
        }
        catch (Exception e)
        {
            OrvaneAnalytics.LogException(e);
            return [];
        }
    }
}
