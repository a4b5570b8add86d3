using System.Security.Cryptography;
using System.Text.Json;
using Orvane.Server.Storage;
using Orvane.Wire;

namespace Orvane.Server.Accounts.Twitter;

/// <summary>
/// The app's OAuth 1.0a client credentials at the stand-in Twitter. Taken from the settings
/// "Twitter:ConsumerKey" and "Twitter:ConsumerSecret" when both are given, else generated into
/// the data folder on first run and read back afterwards. The boot answer hands them to the
/// app; they are throw-away keys of this stand-in and are never logged.
/// </summary>
public sealed class TwitterApp
{
    public const string CredentialsFile = "twitter-consumer.json";

    public string ConsumerKey { get; }
    public string ConsumerSecret { get; }

    private TwitterApp(string consumerKey, string consumerSecret)
    {
        ConsumerKey = consumerKey;
        ConsumerSecret = consumerSecret;
    }

    public static TwitterApp Load(TwitterSettings settings, string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var (key, secret) = (settings.ConsumerKey, settings.ConsumerSecret);
        if (!string.IsNullOrEmpty(key) && !string.IsNullOrEmpty(secret))
            return new TwitterApp(key, secret);

        var path = Path.Combine(dataFolder, CredentialsFile);
        if (File.Exists(path))
        {
            try
            {
                var stored = JsonSerializer.Deserialize<StoredCredentials>(File.ReadAllText(path));
                if (stored is { ConsumerKey.Length: > 0, ConsumerSecret.Length: > 0 })
                    return new TwitterApp(stored.ConsumerKey, stored.ConsumerSecret);
            }
            catch (JsonException)
            {
                // unreadable: generate a new pair below, as on first run
            }
        }

        var created = new StoredCredentials(RandomToken(18), RandomToken(32));
        AtomicFile.Write(path, stream => JsonSerializer.Serialize(stream, created));
        return new TwitterApp(created.ConsumerKey, created.ConsumerSecret);
    }

    internal static string RandomToken(int bytes) =>
        Base64Url.Encode(RandomNumberGenerator.GetBytes(bytes));

    private sealed record StoredCredentials(string ConsumerKey, string ConsumerSecret);
}
