/*
 * Pins the rules by which wallet settings turn into decisions: availability by country and region,
 * accepted address domains, openable links, texts, colours, icons and the invoice and lnurl
 * checks. Most tests build settings as JSON, wrap them through the Wallet helper and read one
 * property or method of the model. Reports raised on the way land in the captured sinks, which one
 * test inspects. The remaining tests call a static check or another data model directly.
 */
namespace Orvane.Tests.Cloud;

using System.Text.Json.Nodes;
using Orvane.Claim;
using Orvane.Core.Data;
using Orvane.Profile;
using Orvane.Tests.Core;
using Orvane.Tests.Native;
using Orvane.UI;

/// <summary>The wallet models' rules: where a wallet is allowed, which addresses it takes, what opens on this device.</summary>
public sealed class WalletCatalogueTests : IDisposable
{
    private readonly CapturedSinks _sinks = new();
    /// <summary>
    /// Held only for its lifetime: no test hands it to a model, but it has to exist while the test
    /// runs and be disposed afterwards.
    /// </summary>
    private readonly DesktopPhone _phone = new();

    public void Dispose()
    {
        _phone.Dispose();
        _sinks.Dispose();
    }

    /// <summary>
    /// Without a country list a wallet is allowed everywhere, and a restricted region only takes
    /// away from that. For "US" and "NY", us/ny is refused and us/ca allowed. Case and the blank
    /// after a comma do not matter.
    /// </summary>
    [Theory]
    [InlineData(null, null, "CA", "ON", true)]
    [InlineData("US, CA", null, "ca", "on", true)]
    [InlineData("US", "NY", "us", "ny", false)]
    [InlineData("US", "NY", "us", "ca", true)]
    [InlineData("US", null, "DE", "BE", false)]
    public void A_wallet_is_allowed_where_its_countries_and_regions_say(string? countries, string? regions, string country, string region, bool allowed)
    {
        var data = new JsonObject();
        // A null row leaves the key out altogether, so it tests a missing setting and not a null
        // one.
        if (countries is not null)
            data["availableInCountries"] = countries;
        if (regions is not null)
            data["restrictedInRegions"] = regions;

        Assert.Equal(allowed, Wallet(data).AllowedAtLocation(CloudRigTest.LocationOf(country, region)));
    }

    /// <summary>
    /// The opposite default to a wallet's: a placement without a country list is available nowhere.
    /// </summary>
    [Theory]
    [InlineData(null, "US", false)]
    [InlineData("GB, US", "us", true)]
    [InlineData("GB", "US", false)]
    public void A_placement_must_name_its_countries(string? countries, string country, bool available)
    {
        // The download link is present in each row, so the country list alone decides the result.
        var data = new DataObject(new Dictionary<string, object?> { ["playDownloadUrl"] = "https://play.example/w" });
        if (countries is not null)
            data.SetString("availableInCountries", countries);

        Assert.Equal(available, new WalletPlacementData("w", data).IsAvailableForLocation(CloudRigTest.LocationOf(country, "")));
    }

    /// <summary>
    /// A domain also covers its subdomains, so sub.wallet.localhost passes. The trailing comma in
    /// "wallet.localhost," must not produce an empty entry that would match other.example, and a
    /// missing list supports no address.
    /// </summary>
    [Theory]
    [InlineData("wallet.localhost,pay.example", "alice@pay.example", true)]
    [InlineData("wallet.localhost,pay.example", "bob@sub.wallet.localhost", true)]
    [InlineData("wallet.localhost,", "bob@other.example", false)]
    [InlineData(null, "alice@wallet.localhost", false)]
    public void An_address_wallet_takes_addresses_of_its_domains(string? domains, string address, bool supported)
    {
        var metadata = new JsonObject { ["requiresUrlScheme"] = false };
        if (domains is not null)
            metadata["supportedDomains"] = domains;

        // The key "lnaddress" selects the metadata class, so the cast below also checks that the
        // right model was created.
        var wallet = Wallet(new JsonObject { ["metadata"] = new JsonObject { ["lnaddress"] = metadata } });

        Assert.Equal(supported, ((LnAddressMetadata)wallet.MetadataForType("lnaddress")!).SupportsDomain(address));
    }

    /// <summary>
    /// A link counts only under the "android" key and only if its scheme is known on the device:
    /// standinwallet is, unknownwallet is not. An address wallet that needs no scheme can be opened
    /// without a link, and a method without metadata cannot be opened.
    /// </summary>
    [Theory]
    [InlineData("""{"lnaddress":{"requiresUrlScheme":false}}""", "lnaddress", true)]
    [InlineData("""{"lnaddress":{"urlSchemePath":{"android":"standinwallet://open"}}}""", "lnaddress", true)]
    [InlineData("""{"lnaddress":{"urlSchemePath":{"android":"unknownwallet://open"}}}""", "lnaddress", false)]
    [InlineData("""{"lnurl":{"urlSchemePath":{"android":"standinwallet://open"}}}""", "lnurl", true)]
    [InlineData("""{"lnurl":{"urlSchemePath":{"ios":"standinwallet://open"}}}""", "lnurl", false)]
    [InlineData("""{"lnurl":{}}""", "lninvoice", false)]
    public void Whether_this_device_can_open_the_wallet_for_a_method(string metadata, string method, bool canOpen) =>
        Assert.Equal(canOpen, Wallet(new JsonObject { ["metadata"] = JsonNode.Parse(metadata) }).CanOpenUrlScheme(method));

    /// <summary>
    /// The open button is switched on, yet its android link is empty, so it must stay hidden. The
    /// first instruction has no English text and is left out of the list. In the second, the
    /// backslash and n typed in the settings become a real line break.
    /// </summary>
    [Fact]
    public void Invoice_texts_are_localised_and_the_buttons_need_their_links()
    {
        var wallet = Wallet(new JsonObject
        {
            ["metadata"] = new JsonObject
            {
                ["lninvoice"] = new JsonObject
                {
                    ["showOpenWalletButton"] = true,
                    ["urlSchemePath"] = new JsonObject { ["android"] = "" },
                    ["instructionsFormat"] = "plain",
                    ["instructionsAlignment"] = "centered",
                    ["instructions"] = new JsonArray(
                        new JsonObject { ["de"] = "Nur Deutsch" },
                        new JsonObject { ["en"] = "Copy it\\nthen paste", ["de"] = "Kopieren" }),
                    ["instructionsButton"] = new JsonObject { ["enabled"] = true, ["title"] = new JsonObject { ["en"] = "How?" }, ["url"] = "https://help.example" },
                },
                ["paper"] = new JsonObject(),
            },
        });

        var invoice = (LnInvoiceMetadata)wallet.MetadataForType("lninvoice")!;
        Assert.False(invoice.HasOpenWalletButton);
        Assert.Equal(["Copy it\nthen paste"], invoice.Instructions);
        Assert.Equal((LnInvoiceMetadata.FormatType.Plain, LnInvoiceMetadata.AlignmentType.Centered), (invoice.InstructionsFormat, invoice.InstructionsAlignment));
        Assert.True(invoice.HasInstructionsButton);
        Assert.Equal(("How?", "https://help.example"), (invoice.InstructionsButtonTitle, invoice.InstructionsUrl));
        // Checked before "paper" is looked up, so the report must already have been made by then
        // and not by that lookup.
        Assert.Contains(_sinks.Analytics.Reports, r => r.Message == "WalletMetadata null for: paper");
        Assert.Null(wallet.MetadataForType("paper"));
    }

    /// <summary>
    /// The second channel is 0x94, which is 148, and 148/255 is about 0.58. The negative numbers
    /// mark the row that expects the swatch, since an attribute cannot hold a Color.
    /// </summary>
    [Theory]
    [InlineData("#0094FF", 0f, 0.58f, 1f)]
    [InlineData("not a colour", -1f, -1f, -1f)]
    public void The_background_colour_falls_back_to_the_swatch(string hex, float r, float g, float b)
    {
        var colour = Wallet(new JsonObject { ["backgroundHex"] = hex }).BackgroundColor;
        var expected = r < 0 ? Swatch.Black60 : new Engine.Mathematics.Color(r, g, b, 1f);
        // The tolerance absorbs the rounding of 0.5804 to 0.58.
        Assert.Equal(expected.R, colour.R, 0.01f);
        Assert.Equal(expected.G, colour.G, 0.01f);
        Assert.Equal(expected.B, colour.B, 0.01f);
    }

    /// <summary>
    /// An empty game list means every game, but forceEnabled being false wins over a matching list.
    /// Blanks after the comma are ignored.
    /// </summary>
    [Theory]
    [InlineData("tilestack,pellam", true, "pellam", true)]
    [InlineData("tilestack, pellam", true, "pellam", true)]
    [InlineData("tilestack", true, "pellam", false)]
    [InlineData("", true, "pellam", true)]
    [InlineData("pellam", false, "pellam", false)]
    public void A_wallet_ability_switches_a_wallet_on_for_its_games(string games, bool forceEnabled, string gameId, bool enabled)
    {
        var ability = new WalletAbilityData("pouch", new DataObject(new Dictionary<string, object?> { ["forceEnabled"] = forceEnabled, ["supportedGameIds"] = games }));
        Assert.Equal(enabled, ability.CanForceEnableForGame(gameId));
    }

    /// <summary>
    /// The rows at 23 and 25 hours lie an hour either side of the one-day limit, so the time the
    /// test itself takes cannot tip the result. A timestamp ahead of the clock is not believed and
    /// makes a lookup due.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(-23.0, false)]
    [InlineData(-25.0, true)]
    [InlineData(1.0, true)]
    public void A_location_lookup_is_due_without_a_time_after_a_day_or_with_a_time_in_the_future(double? hoursFromNow, bool due)
    {
        var location = new Dictionary<string, object?> { ["countryCode"] = "US" };
        // The pattern skips null, which leaves the timestamp out of the record.
        if (hoursFromNow is { } hours)
            location["locationTimestamp"] = DateTimeOffset.UtcNow.AddHours(hours).ToUnixTimeMilliseconds();

        Assert.Equal(due, new PlayerLocationData(new DataObject(new Dictionary<string, object?> { ["location"] = location })).RequiresLocationPing());
    }

    /// <summary>
    /// A name with a slash or a dot is dropped whole instead of being trimmed to its usable part,
    /// so the path never leaves the wallet folder. What remains is the bare folder prefix.
    /// </summary>
    [Theory]
    [InlineData("wallet_of-satoshi2", "Images/Wallet/wallet_of-satoshi2")]
    [InlineData("../../secrets", "Images/Wallet/")]
    [InlineData("/etc/passwd", "Images/Wallet/")]
    [InlineData("icon.png", "Images/Wallet/")]
    [InlineData("", "Images/Wallet/")]
    public void An_icon_name_from_the_settings_is_only_a_plain_file_name(string iconName, string path)
    {
        var wallet = Wallet(new JsonObject { ["iconName"] = iconName });

        Assert.Equal(path, wallet.IconPath);
        // Holds for the well-formed name too: a valid path alone does not produce a sprite.
        Assert.Null(wallet.IconSprite);
    }

    /// <summary>
    /// Blanks at the ends and a lightning: prefix in either case are removed, and the case of the
    /// rest is kept. A blank inside, another scheme, markup or nothing after the prefix gives null.
    /// </summary>
    [Theory]
    [InlineData("  lnbcrt15u1pjqqqqq\n", "lnbcrt15u1pjqqqqq")]
    [InlineData("LIGHTNING:LNBCRT15U1PJQQQQQ", "LNBCRT15U1PJQQQQQ")]
    [InlineData("lightning:lnbc1", "lnbc1")]
    [InlineData("lnbc 1", null)]
    [InlineData("bitcoin:bc1qxyz", null)]
    [InlineData("lightning:", null)]
    [InlineData("lnbc1<b>x</b>", null)]
    public void Only_an_invoice_shaped_text_is_posted(string pasted, string? posted) =>
        Assert.Equal(posted, LnInvoiceCashOut.CleanInvoice(pasted));

    /// <summary>
    /// The prefix "ln" counts towards the limit: 2 + 4094 is 4096 and passes, 2 + 4095 is 4097 and
    /// does not.
    /// </summary>
    [Fact]
    public void An_invoice_is_at_most_4096_characters() =>
        Assert.Equal((true, false), (LnInvoiceCashOut.CleanInvoice("ln" + new string('q', 4094)) is not null, LnInvoiceCashOut.CleanInvoice("ln" + new string('q', 4095)) is not null));

    /// <summary>
    /// The bech32 data alphabet has no b, i or o, which rules out "lnurl1bio". Characters such as
    /// &amp; and = would otherwise carry extra parameters into the link.
    /// </summary>
    [Theory]
    [InlineData("LNURL1DP68GURN8GHJ7UM9WFMXJCM99E3K7MF0V9CXJ0M385EKVCENXC6R2C35XVUKXEFCV5MKVV34X5EKZD3EV56NYD3HXQURZEPEXEJXXEPNXSCRVWFNV9NXZCN9XQ6XYEFHVGCXXCMYXYMNSERXFQ5FNS", true)]
    [InlineData("lnurl1dp68gurn8ghj7", true)]
    [InlineData("lnurl1dp68gurn8ghj7&x=https://evil.example", false)]
    [InlineData("lnurl1bio", false)]
    [InlineData("https://evil.example", false)]
    [InlineData("", false)]
    public void Only_a_bech32_lnurl_goes_into_a_wallet_link(string lnurl, bool accepted) => Assert.Equal(accepted, LnurlCashOut.IsLnurl(lnurl));

    private static WalletData Wallet(JsonObject data) => new("w", new DataObject(data));

}
