using System.Diagnostics;
using System.Text;

namespace Orvane.Testing.Tools;

/// <summary>
/// The real <c>openssl</c> command line, for checking our payload envelope against it. The pass
/// phrase travels in the environment variable <see cref="PassphraseVariable"/> (use
/// <c>-pass env:OPENSSL_TEST_PASS</c>), never on the command line.
/// </summary>
public static class Openssl
{
    public const string PassphraseVariable = "OPENSSL_TEST_PASS";

    /// <summary>Runs openssl with <paramref name="input"/> on standard input; fails when it exits non-zero.</summary>
    public static async Task<string> RunAsync(string[] arguments, string input, string passphrase = "")
    {
        var start = new ProcessStartInfo("openssl")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        start.Environment[PassphraseVariable] = passphrase;

        using var process = Process.Start(start) ?? throw new InvalidOperationException("openssl did not start");
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await using (var stdin = new StreamWriter(process.StandardInput.BaseStream, new UTF8Encoding(false)))
            await stdin.WriteAsync(input);
        var output = process.StandardOutput.ReadToEndAsync(timeout.Token);
        var errors = process.StandardError.ReadToEndAsync(timeout.Token);
        await process.WaitForExitAsync(timeout.Token);
        if (process.ExitCode != 0)
            throw new InvalidOperationException("openssl failed: " + await errors);
        return await output;
    }
}
