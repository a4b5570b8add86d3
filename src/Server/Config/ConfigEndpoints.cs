/*
 * Maps the routes for installations and remote configuration to their two services. The public
 * fetch and the admin read share Answer, while the admin's PUT and PATCH share Change and differ
 * only in the merge flag. Both helpers turn the service's InvalidDataException into an error
 * answer.
 */
using Orvane.Server.Devices;
using Orvane.Server.Hosting;

namespace Orvane.Server.Config;

/// <summary>
/// Installations (create one; rotate its token) and remote configuration (fetch the values; the
/// admin reads, replaces or merges them).
/// </summary>
public static class ConfigEndpoints
{
    /// <summary>
    /// One shared instance matters for RemoteConfigValues: its lock belongs to the instance, and
    /// two instances could overwrite each other's merges.
    /// </summary>
    public static IServiceCollection AddRemoteConfig(this IServiceCollection services) =>
        services.AddSingleton<Installations>().AddSingleton<RemoteConfigValues>();

    public static IEndpointRouteBuilder MapRemoteConfig(this IEndpointRouteBuilder app)
    {
        // Resolved only to have it constructed while routes are mapped instead of at the first
        // request.
        app.ServiceProvider.GetRequiredService<Installations>();
        app.MapPost("/installations", (Installations installations) =>
        {
            var (id, token) = installations.Create();
            return Results.Json(new { installationId = id, token });
        });
        app.MapPost("/installations/token", (HttpContext http, Installations installations) =>
        {
            // A missing header arrives as an empty string, and a null result gives one answer for
            // both an unknown id and a wrong token.
            var token = installations.Rotate(http.Request.Headers["X-Installation-Id"].ToString(), http.Request.Headers["X-Installation-Token"].ToString());
            return token is null ? ApiErrors.Unauthenticated("Unknown installation or wrong token") : Results.Json(new { token });
        });

        app.MapGet("/remote-config", (RemoteConfigValues values) => Answer(values.Read));

        var admin = app.MapGroup("/admin/remote-config").RequireAdminToken();
        admin.MapGet("/", (RemoteConfigValues values) => Answer(values.Read));
        admin.MapPut("/", (RemoteConfigValues values, RemoteConfigBody body) => Change(values, body, merge: false));
        admin.MapPatch("/", (RemoteConfigValues values, RemoteConfigBody body) => Change(values, body, merge: true));
        return app;
    }

    /// <summary>
    /// Takes the read as a delegate so that it runs inside the try block, where its exception can
    /// be caught.
    /// </summary>
    private static IResult Answer(Func<IReadOnlyDictionary<string, string>> read)
    {
        try
        {
            return Results.Json(new { values = read() });
        }
        catch (InvalidDataException e)
        {
            return ApiErrors.Problem(StatusCodes.Status500InternalServerError, "config_unreadable", "Remote configuration unreadable: " + e.Message);
        }
    }

    private static IResult Change(RemoteConfigValues values, RemoteConfigBody body, bool merge)
    {
        // Only a missing or null object is refused. An empty one is valid: PUT then clears all
        // values, and PATCH keeps them.
        if (body.Values is null)
            return ApiErrors.BadRequest("\"values\" is required");
        try
        {
            return Results.Json(new { values = values.Write(body.Values, merge) });
        }
        catch (InvalidDataException e)
        {
            return ApiErrors.BadRequest(e.Message);
        }
    }
}
