/*
 * Builds an OrvaneConfig from JSON held in memory, through the same OrvaneConfig.Load that reads
 * the app's resources, so a test needs no resource file.
 */
namespace Orvane.Tests.Services;

using System.Text.Json.Nodes;
using Orvane.Core;

/// <summary>The SDK's configuration of the test game (bucket "pellam-dev").</summary>
internal static class TestConfig
{
    public static OrvaneConfig Make() => OrvaneConfig.Load(new OneFile(new JsonObject
    {
        ["gameName"] = "Pellam",
        ["gameId"] = "pellam",
        ["playPlatformId"] = "desktop-android",
        ["playPassphrase"] = "x",
        ["productionDataStorageBucket"] = "pellam-dev",
    }.ToJsonString()));

    private sealed class OneFile(string text) : ITextResources
    {
        /// <summary>
        /// Text exists at the configuration's own path; another path gives null.
        /// </summary>
        public string? LoadText(string path) => path == OrvaneConfig.ResourcePath ? text : null;
    }
}
