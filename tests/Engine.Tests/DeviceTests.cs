/*
 * Checks the services a runtime offers around the device: stored preferences, the data folder,
 * resources, links and platform events. Each test gets a fresh headless host, works on real files
 * in that host's data folder, and disposes the host at the end. Where a restart matters, a second
 * store is opened on the same folder. What happened is read back from the files, the recording
 * log, the host's browser and a small installed app defined at the end.
 */
using Engine.Assets;
using Engine.Device;
using Engine.Logging;
using Testing.Headless;

namespace Engine.Tests;

public sealed class DeviceTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Preferences_persist_every_write_and_read_back_after_a_restart()
    {
        var prefs = _host.Runtime.Preferences;
        prefs.SetInt("privacyPolicyAsked", 1);
        prefs.SetString("walletInstructions42", "seen ✓");
        prefs.SetFloat("volume", 0.25f);
        // The same key changes from float to string. The last write wins, so GetFloat below falls
        // back to 0 while GetString gives the text.
        prefs.SetString("volume", "now a string");
        // Deleting a key that was never set must pass quietly.
        prefs.DeleteKey("missing");

        // Opened while the first store is still alive and without any save call, so each write
        // must have reached the disk by itself.
        var reopened = new Preferences(_host.DataFolder, new EngineLog(new RecordingLogSink()));

        Assert.Equal(1, reopened.GetInt("privacyPolicyAsked"));
        Assert.Equal("seen ✓", reopened.GetString("walletInstructions42"));
        Assert.Equal(0, reopened.GetFloat("volume"));
        Assert.Equal("now a string", reopened.GetString("volume"));
        Assert.Equal("", reopened.GetString("absent"));
        Assert.DoesNotContain(Directory.GetFiles(_host.DataFolder), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_runtime_removes_the_data_folder_it_made_itself_and_keeps_a_given_one(bool ownFolder)
    {
        // With null the runtime makes a folder and owns it; a folder passed in stays the caller's.
        var given = ownFolder ? null : _host.DataFolder;
        var runtime = new Runtime(new RuntimeOptions { Clock = new ManualFrameClock(), LogSink = new RecordingLogSink(), DataFolder = given });
        var folder = runtime.Application.PersistentDataPath;
        // Puts content in the folder, so removing it has to cope with a directory that is not
        // empty.
        runtime.Preferences.SetInt("played", 1);

        runtime.Dispose();
        // The second call must not throw, even when the first has already deleted the folder.
        runtime.Dispose();

        Assert.Equal(!ownFolder, Directory.Exists(folder));
    }

    [Fact]
    public void An_unreadable_preferences_file_is_kept_aside_and_the_store_starts_empty()
    {
        var path = Path.Combine(_host.DataFolder, Preferences.FileName);
        // The JSON breaks off after the key, so parsing it fails.
        File.WriteAllText(path, "{\"ints\": {\"a\": ");
        var sink = new RecordingLogSink();

        var prefs = new Preferences(_host.DataFolder, new EngineLog(sink));

        Assert.False(prefs.HasKey("a"));
        // The damaged text survives unchanged under the file's name plus ".bad", where it can
        // still be recovered.
        Assert.Equal("{\"ints\": {\"a\": ", File.ReadAllText(path + ".bad"));
        Assert.Single(sink.Entries, e => e.Type == LogType.Error);
    }

    [Theory]
    [InlineData("Data/urlscheme_data", true)]
    [InlineData("../secret", false)]
    [InlineData("Data/../../secret", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("Data\\..\\..\\secret", false)]
    [InlineData("Data/absent", false)]
    public void Resources_load_by_path_and_stay_inside_the_assets_folder(string path, bool found)
    {
        var assets = Path.Combine(_host.DataFolder, "Assets");
        Directory.CreateDirectory(Path.Combine(assets, "Data"));
        // The file carries an extension that the requested path leaves out, so Load has to match
        // on the name without it.
        File.WriteAllText(Path.Combine(assets, "Data", "urlscheme_data.json"), "[\"lightning\"]");
        // Lies one level above Assets, so "../secret" and "Data/../../secret" both point at a file
        // that exists. A null result for them therefore means a refusal, not a missing file.
        File.WriteAllText(Path.Combine(_host.DataFolder, "secret.txt"), "outside");

        var asset = _host.Runtime.Resources.Load<TextAsset>(path);

        Assert.Equal(found, asset is not null);
        if (found)
            Assert.Equal("[\"lightning\"]", asset!.Text);
    }

    [Fact]
    public void Images_load_with_their_size_from_the_file()
    {
        var assets = Path.Combine(_host.DataFolder, "Assets", "Images");
        Directory.CreateDirectory(assets);
        // A PNG signature and header with the size 64 by 32 and no pixel data, so the size must
        // come from the header without decoding a picture.
        byte[] png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 64, 0, 0, 0, 32, 8, 6, 0, 0, 0];
        File.WriteAllBytes(Path.Combine(assets, "promo.png"), png);

        var sprite = _host.Runtime.Resources.Load<Sprite>("Images/promo");

        Assert.NotNull(sprite);
        Assert.Equal((64, 32), (sprite.Texture.Width, sprite.Texture.Height));
        // The folder's one file must be listed once as a texture, though it was loaded as a sprite
        // just before.
        Assert.Single(_host.Runtime.Resources.LoadAll<Texture2D>("Images"));
    }

    /// <summary>
    /// In these rows https goes to the browser for a public host, while http does so only for the
    /// local machine. Other schemes need an installed app that handles them, and file is refused
    /// even then.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/terms", "browser")]
    [InlineData("http://127.0.0.1:5000/dev", "browser")]
    [InlineData("http://localhost/dev", "browser")]
    [InlineData("http://example.org/plain", "refused")]
    [InlineData("lightning:lnurl1dp68gurn8ghj7", "wallet")]
    [InlineData("file:///etc/passwd", "refused")]
    [InlineData("javascript:alert(1)", "refused")]
    [InlineData("unknownapp://open", "refused")]
    [InlineData("mailto:help@example.org?subject=Hi", "refused")]
    [InlineData("file:///home/player/.ssh/id_rsa", "refused")]
    [InlineData("not a url", "refused")]
    [InlineData("", "refused")]
    public void Opening_a_link_follows_the_allow_list(string url, string expected)
    {
        var app = _host.Runtime.Application;
        // an app that claims the file scheme too: the file system is never an app's to take
        var wallet = new InstalledApp(["lightning", "file"]);
        app.InstalledApps = wallet;

        var opened = app.OpenUrl(url);

        // Host and wallet are new for each row, so the one that recorded a link is the one that
        // took it; if neither did, the link was refused.
        var actual = _host.Browser.Opened.Count == 1 ? "browser" : wallet.Opened.Count == 1 ? "wallet" : "refused";
        Assert.Equal(expected, actual);
        Assert.Equal(expected != "refused", opened);
        // The query has to agree with the real call. It also must not log, since the check below
        // allows one warning in total for a refused link.
        Assert.Equal(opened, app.CanOpenUrl(url));
        if (!opened)
        {
            var warning = Assert.Single(_host.Log.Entries, e => e.Type == LogType.Warning);
            Assert.DoesNotContain("lnurl", warning.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task Platform_events_from_other_threads_arrive_on_the_main_thread_in_the_next_frame()
    {
        var app = _host.Runtime.Application;
        var seen = new List<string>();
        // Compares the current context with the runtime's, which shows that the handler runs on
        // the main thread and not on the thread that raised the event.
        app.DeepLinkActivated += url => seen.Add($"link {url} {SynchronizationContext.Current == _host.Runtime.Context}");
        app.FocusChanged += focused => seen.Add($"focus {focused}");
        // The failure of this handler must end up in the log without stopping the frame or undoing
        // the paused state.
        app.PauseChanged += _ => throw new InvalidOperationException("handler failed");

        await Task.Run(() =>
        {
            app.RaiseDeepLink("pellam://twitter?oauth_token=t");
            app.RaiseFocusChanged(false);
            app.RaisePauseChanged(true);
        }, TestContext.Current.CancellationToken);
        // Raising only queues the events; nothing is delivered until the host steps.
        Assert.Empty(seen);
        _host.Step();

        Assert.Equal(["link pellam://twitter?oauth_token=t True", "focus False"], seen);
        Assert.True(app.IsPaused);
        Assert.Single(_host.Log.Exceptions);
    }

    /// <summary>
    /// Takes the schemes it is given, ignoring case, accepts each link handed to it and records it
    /// for the test to count.
    /// </summary>
    private sealed class InstalledApp(string[] schemes) : IInstalledApps
    {
        public List<Uri> Opened { get; } = [];

        public bool Handles(string scheme) => schemes.Contains(scheme, StringComparer.OrdinalIgnoreCase);

        public bool Open(Uri link)
        {
            Opened.Add(link);
            return true;
        }
    }
}
