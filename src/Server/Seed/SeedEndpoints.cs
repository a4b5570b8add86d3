using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Hosting.Server;
using Orvane.Server.Hosting;
using Orvane.Server.MainApi;

namespace Orvane.Server.Seed;

/// <summary>
/// Seeds the data folder on its first run, and <c>POST /admin/seed {name, uid?}</c>: "base" writes
/// the base seed again and lifts every fixture, "demo" gives the demo content to one player, a
/// fixture's name (<see cref="SeedFixtures"/>) layers that fixture on the base.
/// </summary>
public static class SeedEndpoints
{
    public sealed class SeedBody
    {
        public required string? Name { get; init; }
        public string? Uid { get; init; }
    }

    public static IServiceCollection AddSeeds(this IServiceCollection services) =>
        services.AddOptions<SeedSettings>().BindConfiguration("Seed").Services
            .AddSingleton<BaseSeed>().AddSingleton<DemoSeed>().AddSingleton<SeedFixtures>().AddSingleton<FixtureWrites>();

    public static WebApplication MapSeeds(this WebApplication app)
    {
        // after Kestrel has bound its port, so the settings name this run's address; a port given
        // beforehand names it already, and the seed is applied before the start (ApplyBeforeStart)
        if (app.Services.GetRequiredService<ServerOptions>().Port == 0)
            app.Lifetime.ApplicationStarted.Register(() => app.Services.GetRequiredService<BaseSeed>().EnsureApplied(OwnRoot(app.Services.GetRequiredService<IServer>())));

        app.MapGroup("/admin/seed").RequireAdminToken().MapPost("/", (SeedBody body, BaseSeed baseSeed, DemoSeed demo, FixtureWrites fixtures, IServer server) =>
        {
            switch (body.Name)
            {
                case BaseSeed.Name:
                    baseSeed.Apply(OwnRoot(server));
                    fixtures.LiftAll();
                    break;
                case DemoSeed.Name when ServiceIds.IsValid(body.Uid):
                    demo.ApplyTo(body.Uid!);
                    fixtures.GiveToPlayer(body.Uid!);
                    break;
                case DemoSeed.Name:
                    return ApiErrors.BadRequest("The demo seed needs the uid of the player to give it to");
                case var name when SeedFixtures.IsFixture(name):
                    fixtures.Apply(name!);
                    break;
                default:
                    return ApiErrors.BadRequest("name must be \"base\", \"demo\" or a fixture: " + string.Join(", ", SeedFixtures.Names.Select(n => "\"" + n + "\"")));
            }

            return Results.Json(new JsonObject { ["seeded"] = body.Name });
        });
        return app;
    }

    /// <summary>
    /// On a port given beforehand, applies the base seed before the server listens, so no request
    /// finds it missing. A failure is logged and the server starts without it, as one after the
    /// start would be.
    /// </summary>
    internal static void ApplyBeforeStart(IServiceProvider services)
    {
        var port = services.GetRequiredService<ServerOptions>().Port;
        if (port == 0)
            return;
        try
        {
            services.GetRequiredService<BaseSeed>().EnsureApplied(new Uri(string.Create(CultureInfo.InvariantCulture, $"http://{IPAddress.Loopback}:{port}/")).ToString());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            services.GetRequiredService<ILogger<BaseSeed>>().LogError(e, "The base seed could not be applied");
        }
    }

    private static string OwnRoot(IServer server) => OwnAddress.FromListener(server)!.ToString();
}
