/*
 * Runs SystemWebBrowser against a small shell script that stands for the system's opener and
 * writes down the arguments it was given. Each test works in its own temporary folder, which
 * Dispose deletes, and a recording log sink shows what was reported. One test sends an address
 * full of shell syntax, the other names an opener that does not exist.
 */
using Engine.Device;
using Engine.Logging;
using Testing.Headless;

namespace Engine.Tests;

/// <summary>The system browser opener gets the address as one argument, never through a shell.</summary>
public sealed class SystemWebBrowserTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("opener-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task The_address_reaches_the_opener_whole_and_nothing_in_it_runs()
    {
        if (OperatingSystem.IsWindows())
            Assert.Skip("the stand-in opener is a shell script");
        var record = Path.Combine(_folder, "arguments.txt");
        var opener = Path.Combine(_folder, "opener");
        // The script writes the argument count and then each argument to a .tmp file and renames
        // it, so the polling loop never reads a half-written record.
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > '{record}.tmp' && mv '{record}.tmp' '{record}'\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var log = new RecordingLogSink();
        var url = new Uri("https://example.org/a;b$(touch%20pwned)`id`?q=1&r='x'|tee");

        Assert.True(new SystemWebBrowser(new EngineLog(log), opener).Open(url));

        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (!File.Exists(record))
            await Task.Delay(20, timeout.Token);
        Assert.Equal(["1", url.AbsoluteUri], File.ReadAllLines(record));
        Assert.False(File.Exists(Path.Combine(_folder, "pwned")));
        // A relative touch would create its file in the working directory, not in the temporary
        // folder, so both places are checked.
        Assert.False(File.Exists("pwned"));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_missing_opener_is_answered_as_not_opened_and_logged_with_its_name_only()
    {
        var log = new RecordingLogSink();

        Assert.False(new SystemWebBrowser(new EngineLog(log), Path.Combine(_folder, "no-such-opener")).Open(new Uri("https://example.org/?token=secret")));

        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogType.Warning, warning.Type);
        Assert.DoesNotContain("secret", warning.Message, StringComparison.Ordinal);
    }
}
