using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Engine.Raylib.Textures;
using Orvane.Platform.Native;
using Orvane.Testing.Auth;
using Orvane.Testing.Payouts;
using Orvane.Testing.Server;
using Orvane.Testing.Tools;
using StandInWallet.Screen;

namespace StandInWallet.Tests;

/// <summary>The real wallet executable in a real window under a virtual display, beside a real local server.</summary>
public sealed class WalletWindowTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("wallet-window-").FullName;
    private TestServer _server = null!;

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    public async ValueTask InitializeAsync() =>
        _server = await TestServer.StartAsync(folder => PayoutServerExtensions.PayoutTestOptions(folder, extra: new Dictionary<string, string?> { ["Wallet:Mode"] = "app" }));

    public async ValueTask DisposeAsync()
    {
        await _server.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { /* temporary; the OS may still hold a file */ }
    }

    [Fact]
    public async Task The_window_opens_with_its_address_and_a_paid_prize_raises_its_balance()
    {
        var xvfbRun = AppProcess.FindXvfbRun();
        if (xvfbRun is null)
            Assert.Skip("xvfb-run is not installed, so no virtual display can be made for the window (apt-get install xvfb xauth)");
        var shot = Path.Combine(_folder, "wallet.png");
        var app = AppProcess.RunAsync(
            // a display number of its own, so parallel window tests do not race xvfb-run for the first free one
            [xvfbRun, "-a", "-n", Random.Shared.Next(200, 900).ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", "-screen 0 1024x1024x24", AppProcess.Dotnet(), AppProcess.Beside("StandInWallet.dll"),
             "--server", _server.BaseAddress.AbsoluteUri, "--user", "frank", "--data", Path.Combine(_folder, "wallet"), "--frames", "1800", "--screenshot", shot],
            _folder, TimeSpan.FromSeconds(120));

        // the window has connected once its account exists; then a prize is withdrawn by LNURL into it
        using var admin = _server.AdminClient();
        await WaitAsync(async () => (await admin.GetAsync("admin/fakeln/accounts/wallet.localhost/frank", Ct)).IsSuccessStatusCode, app);
        var player = await _server.IssueIdentityAsync(cancellationToken: Ct);
        await _server.SeedRewardAsync(player.Uid, "pellam", 400, cancellationToken: Ct);
        var data = await _server.WithdrawByLnurlAsync(player, cancellationToken: Ct);
        // the link goes out from the wallet's desktop: the device key it keeps in its user's data folder (the process runs with XDG_DATA_HOME there)
        var deviceKey = DesktopDeviceKey.LoadOrCreate(Path.Combine(_folder, "data", "Orvane", DesktopDeviceKey.FileName));
        (await _server.OpenLinkAsync(data["link"]!.GetValue<string>(), Ct, deviceKey)).EnsureSuccessStatusCode();
        var txId = data["transactionId"]!.GetValue<string>();
        await WaitAsync(async () => await _server.SettleAsync(txId, cancellationToken: Ct) == "payment_success", app);

        var result = await app;

        var log = result.Stdout + result.Stderr;
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{log}");
        Assert.DoesNotContain("[Exception]", log);
        Assert.Contains("Withdrawal of 400 sats claimed", result.Stdout);
        Assert.Contains("Received 400 sats.", result.Stdout);
        var (width, height, rgba) = ImageCodec.Decode(File.ReadAllBytes(shot));
        Assert.Equal((WalletProgram.ScreenWidth, WalletProgram.ScreenHeight), (width, height));
        Assert.Equal(Rgb(WalletPalette.Background), Pixel(4, 770));
        Assert.Equal(Rgb(WalletPalette.Card), Pixel(30, 100));
        Assert.Equal(Rgb(WalletPalette.Accent), Pixel(300, 288));
        // a received-payment row is shown
        Assert.Equal(Rgb(WalletPalette.Card), Pixel(WalletProgram.ScreenWidth - 30, 432));

        (int, int, int) Pixel(int x, int y)
        {
            var i = (y * width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }
    }

    private static (int, int, int) Rgb(Engine.Mathematics.Color c) =>
        ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255));

    private static async Task WaitAsync(Func<Task<bool>> condition, Task app)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(25));
        while (!await condition())
        {
            if (app.IsCompleted)
                throw new InvalidOperationException("The wallet ended first: " + (await (Task<AppProcess.Result>)app).Stdout);
            await Task.Delay(200, timeout.Token);
        }
    }
}
