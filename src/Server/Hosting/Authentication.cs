using Orvane.Server.Security;

namespace Orvane.Server.Hosting;

/// <summary>
/// Endpoint filters that guard route groups. The user of a call comes only from a verified ID
/// token (signature and expiry checked), never from a body or query field.
/// </summary>
public static class Authentication
{
    private const string ClaimsKey = "orvane.idtoken";

    /// <summary>
    /// Every endpoint of the group needs "Authorization: Bearer &lt;ID token&gt;" of a user that
    /// was not deleted. The accounts service's own user calls pass
    /// <paramref name="refuseDeletedUsers"/> false: it answers a deleted caller with its own
    /// "user_not_found".
    /// </summary>
    public static TBuilder RequireIdToken<TBuilder>(this TBuilder builder, bool refuseDeletedUsers = true) where TBuilder : IEndpointConventionBuilder =>
        builder.AddEndpointFilter(async (context, next) =>
        {
            var http = context.HttpContext;
            var tokens = http.RequestServices.GetRequiredService<IdTokens>();
            var problem = tokens.TryVerify(BearerToken(http.Request), out var claims);
            if (problem == IdTokenProblem.None && refuseDeletedUsers && http.RequestServices.GetRequiredService<RevokedUsers>().IsRevoked(claims!.Uid))
                problem = IdTokenProblem.Revoked;
            if (problem != IdTokenProblem.None)
                return ApiErrors.Unauthenticated(problem switch
                {
                    IdTokenProblem.Missing => "Missing bearer token",
                    IdTokenProblem.Expired => "ID token expired",
                    IdTokenProblem.Revoked => "The user of this ID token no longer exists",
                    _ => "Invalid ID token",
                });
            http.Items[ClaimsKey] = claims;
            return await next(context);
        });

    /// <summary>Every endpoint of the group needs the admin token in "X-Admin-Token".</summary>
    public static TBuilder RequireAdminToken<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder =>
        builder.AddEndpointFilter(async (context, next) =>
        {
            var http = context.HttpContext;
            var secrets = http.RequestServices.GetRequiredService<ServerSecrets>();
            if (!secrets.IsAdminToken(http.Request.Headers["X-Admin-Token"].ToString()))
                return ApiErrors.Unauthenticated("Admin token required");
            return await next(context);
        });

    /// <summary>The verified claims of the current call; only valid behind <see cref="RequireIdToken{TBuilder}"/>.</summary>
    public static IdTokenClaims IdToken(this HttpContext context) =>
        context.Items[ClaimsKey] as IdTokenClaims
        ?? throw new InvalidOperationException("No verified ID token on this call");

    /// <summary>The uid of the verified caller.</summary>
    public static string Uid(this HttpContext context) => context.IdToken().Uid;

    /// <summary>The caller's uid when a valid bearer token is present, else null (for endpoints open to both).</summary>
    public static string? OptionalUid(this HttpContext context)
    {
        if (context.Items[ClaimsKey] is IdTokenClaims known)
            return known.Uid;
        var tokens = context.RequestServices.GetRequiredService<IdTokens>();
        return tokens.TryVerify(BearerToken(context.Request), out var claims) == IdTokenProblem.None
            && !context.RequestServices.GetRequiredService<RevokedUsers>().IsRevoked(claims!.Uid)
                ? claims.Uid
                : null;
    }

    public static string? BearerToken(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        return header.StartsWith(prefix, StringComparison.Ordinal) ? header[prefix.Length..].Trim() : null;
    }
}
