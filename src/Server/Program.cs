/*
 * Starts the standalone server: the top-level statement hands the command line to
 * RunStandaloneAsync, which parses it, starts a LocalServer, prints where it listens and waits for
 * a stop signal. AddServices fills the service container and MapEndpoints builds the request
 * pipeline on the finished application, so what the second resolves must have been registered by
 * the first. The process's exit code is what RunStandaloneAsync returns.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Http.Json;
using Orvane.Server;
using Orvane.Server.Accounts;
using Orvane.Server.Analytics;
using Orvane.Server.Config;
using Orvane.Server.Devices;
using Orvane.Server.DevTools;
using Orvane.Server.Engagement;
using Orvane.Server.Erasure;
using Orvane.Server.FakeLightning;
using Orvane.Server.Documents;
using Orvane.Server.Draws;
using Orvane.Server.Events;
using Orvane.Server.Files;
using Orvane.Server.Geo;
using Orvane.Server.Hosting;
using Orvane.Server.Identities;
using Orvane.Server.Jobs;
using Orvane.Server.Leagues;
using Orvane.Server.Payouts;
using Orvane.Server.MainApi;
using Orvane.Server.Realtime;
using Orvane.Server.Referrals;
using Orvane.Server.Scores;
using Orvane.Server.Security;
using Orvane.Server.Shop;
using Orvane.Server.Seed;
using Orvane.Server.Storage;
using Orvane.Server.Surveys;

// Standalone: dotnet run --project src/Server -- [--data FOLDER] [--port N] [--demo]
// Several game windows can then play against this one server.
return await ServerProgram.RunStandaloneAsync(args);

namespace Orvane.Server
{
    /// <summary>The composition root of the server: its services and its endpoints, in one place.</summary>
    public static class ServerProgram
    {
        /// <summary>
        /// Options, clock, secrets and store arrive already built and are registered as those very
        /// instances. The container does not dispose instances handed to it, so their creator keeps
        /// that duty.
        /// </summary>
        internal static void AddServices(IServiceCollection services, ServerOptions options, DevClock clock, ServerSecrets secrets, SqliteStore store)
        {
            services.AddSingleton(options);
            services.AddSingleton(clock);
            // The same object under its base type: code asking for TimeProvider and code asking
            // for DevClock must see one time.
            services.AddSingleton<TimeProvider>(clock);
            services.AddSingleton(secrets);
            services.AddSingleton(store);
            services.AddSingleton<IdTokens>();
            services.AddSingleton<RevokedUsers>();
            services.AddSingleton<FaultLog>();
            services.AddSingleton<StartGate>();
            services.AddDocuments();
            services.AddFileStorage();
            services.AddRemoteConfig();
            services.AddDevices();
            services.AddAnalytics();
            services.AddAccounts();
            Boot.BootEndpoints.AddBoot(services);
            services.AddRealtimeDatabase();
            services.AddIdempotency();
            services.AddJobs();
            services.AddFakeLightning();
            services.AddPayouts();
            services.AddIntentRelay();
            services.AddProfiles();
            services.AddGeo();
            services.AddSeeds();
            services.AddEngagement();
            services.AddReferrals();
            services.AddIdentities();
            services.AddShop();
            services.AddDraws();
            services.AddEvents();
            services.AddLeagues();
            services.AddSurveys();
            services.AddScores();
            services.AddErasure();

            services.Configure<JsonOptions>(json =>
            {
                json.SerializerOptions.PropertyNamingPolicy = JsonNamingPolicy.CamelCase;
                // A body with a member its type does not have is refused instead of the member
                // being dropped, so a misspelt "expiresAt" cannot silently fall back to the
                // default.
                json.SerializerOptions.UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow;
                // Numbers must be JSON numbers: "sats": 5 is read, "sats": "5" is refused.
                json.SerializerOptions.NumberHandling = JsonNumberHandling.Strict;
            });
            // Makes a failed parameter or body binding throw, so that it travels up through the
            // middleware in MapEndpoints instead of ending as a bare 400.
            services.Configure<RouteHandlerOptions>(o => o.ThrowOnBadRequest = true);
        }

        internal static void MapEndpoints(WebApplication app)
        {
            var faults = app.Services.GetRequiredService<FaultLog>();
            // Middleware runs in the order it is added: the fault log is outermost and wraps the
            // bad-input handler, which wraps the endpoints. Swapped, the fault log would no longer
            // see what the bad-input handler lets through.
            app.Use((context, next) => faults.HandleAsync(context, () => next(context)));
            app.Use((context, next) => ApiErrors.HandleBadInputAsync(context, () => next(context)));

            app.MapGet("/health", () => Results.Json(new { ok = true }));
            app.MapDocuments();
            app.MapFileStorage();
            app.MapRemoteConfig();
            app.MapDevices();
            app.MapAnalytics();
            app.MapDevClock();
            app.MapAccounts();
            Boot.BootEndpoints.MapBoot(app);
            app.MapRealtimeDatabase();
            app.MapJobs();
            app.MapFakeLightning();
            app.MapPayouts();
            app.MapRewardAdmin();
            app.MapIntentRelay();
            app.MapProfiles();
            app.MapGeo();
            app.MapSeeds();
            app.MapEngagement();
            app.MapReferrals();
            app.MapIdentities();
            app.MapShop();
            app.MapDraws();
            app.MapEvents();
            app.MapScores();
            app.MapLeagues();
            app.MapSurveys();
        }

        /// <summary>
        /// Returns 2 for a bad command line, before anything is started, and 0 after a normal stop.
        /// </summary>
        public static async Task<int> RunStandaloneAsync(string[] args)
        {
            string dataFolder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Pellam", "server");
            // Stays 0 unless --port is given; the address to use is the one printed from the
            // running server.
            int port = 0;
            var demo = false;
            // An option with a value moves i once more, so "--port 5000 --demo" is read at
            // positions 0 and 2. A repeated option overrides the earlier one.
            for (var i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    // As the last argument, --data has no value, fails this guard and ends in the
                    // default case.
                    case "--data" when i + 1 < args.Length:
                        dataFolder = args[++i];
                        break;
                    // NumberStyles.None takes bare digits, so "+80" and "-1" fail to parse, while
                    // 70000 parses but is out of range. Each of them ends in the default case,
                    // which names the option and not its value.
                    case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var p) && p is >= 0 and <= 65535:
                        port = p;
                        i++;
                        break;
                    case "--demo":
                        demo = true;
                        break;
                    default:
                        Console.Error.WriteLine($"Unknown or incomplete option: {args[i]}");
                        Console.Error.WriteLine("usage: Orvane.Server [--data FOLDER] [--port N] [--demo]");
                        return 2;
                }
            }

            // Disposed when the method returns, which is after the stop signal, so the server
            // lives as long as the wait below.
            await using var server = await LocalServer.StartAsync(new ServerOptions
            {
                DataFolder = dataFolder,
                Port = port,
                // every new player gets content for every screen
                Settings = new Dictionary<string, string?> { ["Seed:Demo"] = demo ? "true" : "false" },
            });
            Console.WriteLine($"Local server listening on {server.BaseAddress}");
            Console.WriteLine($"Data folder: {Path.GetFullPath(dataFolder)} (admin token in {ServerSecrets.AdminTokenFile})");
            // A warning only: the server goes on running with the development pass phrase.
            if (Boot.BootEndpoints.UsesDevelopmentPassphrase(server.Services))
                Console.WriteLine($"Warning: the development pass phrase is in use; put this deployment's own in {Path.Combine(Path.GetFullPath(dataFolder), Boot.BootSettings.PassphraseFile)}");
            // Completed by whichever stop signal comes first. Several can arrive for one stop,
            // hence TrySetResult, as SetResult would throw the second time.
            var stop = new TaskCompletionSource();
            // Cancel keeps the runtime from killing the process at once, which leaves time to
            // dispose the server.
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
            AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
            // the host takes SIGINT/SIGTERM itself and only stops the app, so follow it
            server.Services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping.Register(() => stop.TrySetResult());
            await stop.Task;
            return 0;
        }
    }
}
