namespace Orvane.Account;

using System.Text.Json.Nodes;
using Orvane.Core.Boot;

public sealed partial class AccountService
{
    /// <summary>The envelope of every answer read here.</summary>
    public sealed class CloudResult(JsonObject answer)
    {
        /// <summary>The answer's <c>data</c>, any JSON value; none when absent or null.</summary>
        public JsonNode? Data { get; } = answer["data"];
    }

    /// <summary>The player's server profile. Absent keys keep their defaults; a value of another type fails.</summary>
    public sealed class VantorIdData
    {
        /// <summary>The default offset: the largest int, so that an absent offset never equals a real one.</summary>
        public const int NoTimeZoneOffset = int.MaxValue;

        public string VantorId { get; init; } = "";

        public bool Initialised { get; init; }

        public string DeviceLanguage { get; init; } = "";

        public string InstallationId { get; init; } = "";

        public int TimeZoneOffset { get; init; } = NoTimeZoneOffset;

        internal static VantorIdData From(JsonNode data)
        {
            var node = data as JsonObject ?? throw new FormatException("The profile data is not an object");
            return new VantorIdData
            {
                VantorId = node.OptionalString("vantorId", ""),
                Initialised = node.OptionalBool("initialised", false),
                DeviceLanguage = node.OptionalString("deviceLanguage", ""),
                InstallationId = node.OptionalString("installationId", ""),
                TimeZoneOffset = node.OptionalInt("timeZoneOffset", NoTimeZoneOffset),
            };
        }
    }

    public sealed class ExistingGameData
    {
        public bool HasExistingData { get; init; }

        internal static ExistingGameData From(JsonNode data) => new()
        {
            HasExistingData = (data as JsonObject ?? throw new FormatException("The existing-data answer is not an object")).OptionalBool("hasExistingData", false),
        };
    }
}
