/*
 * Routes HTTP requests to the single FileStore and turns its results and exceptions into JSON,
 * streams or error statuses. Handlers first run Checked on the bucket and name, answering 400
 * before the store is touched, and then fetch the store from the request's services. The store
 * reports a missing object as null or false, which becomes 404, while its size and name-conflict
 * exceptions become 413 and 409. The upload limit comes from StorageSettings and is applied both
 * here and inside the store.
 */
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Http.Features;
using Orvane.Server.Hosting;

namespace Orvane.Server.Files;

/// <summary>
/// File storage over HTTP. Reads are open (the loading screen reads before anyone signs in):
/// metadata, download URL and the bytes, the last with a largest accepted size. Uploads and
/// deletions need the admin token.
/// </summary>
public static class FileEndpoints
{
    /// <summary>Largest upload, in bytes; setting "Storage:MaxUploadBytes".</summary>
    public const long DefaultMaxUploadBytes = 64L * 1024 * 1024;

    /// <summary>
    /// The store must be a singleton because the lock that keeps files and rows in step belongs to
    /// the instance. Without a configured "Storage" value, StorageSettings keeps its default limit.
    /// </summary>
    public static IServiceCollection AddFileStorage(this IServiceCollection services) =>
        services.AddOptions<StorageSettings>().BindConfiguration("Storage").Services.AddSingleton<FileStore>();

    public static IEndpointRouteBuilder MapFileStorage(this IEndpointRouteBuilder app)
    {
        // Resolving the store here runs its constructor, so the folder and table exist before the
        // first request and a failure there shows up while routes are being mapped.
        app.ServiceProvider.GetRequiredService<FileStore>();
        var reads = app.MapGroup("/storage/b/{bucket}");
        reads.MapGet("/metadata", (HttpContext http, string bucket, string? name) =>
        {
            if (Checked(bucket, name) is { } bad)
                return bad;
            var metadata = Store(http).GetMetadata(bucket, name!);
            return metadata is null ? NotFound(bucket, name!) : Results.Json(Wire(metadata));
        });
        reads.MapGet("/download-url", (HttpContext http, string bucket, string? name) =>
        {
            if (Checked(bucket, name) is { } bad)
                return bad;
            return Store(http).GetMetadata(bucket, name!) is null
                ? NotFound(bucket, name!)
                : Results.Json(new { downloadUrl = DownloadUrl(http, bucket, name!) });
        });
        reads.MapGet("/o", (HttpContext http, string bucket, string? name, long? maxBytes) =>
        {
            if (Checked(bucket, name) is { } bad)
                return bad;
            // An absent maxBytes is null, does not match this pattern and means no limit.
            if (maxBytes is <= 0)
                return ApiErrors.BadRequest("maxBytes must be positive");
            var opened = Store(http).Open(bucket, name!);
            if (opened is null)
                return NotFound(bucket, name!);
            var (metadata, content) = opened.Value;
            if (maxBytes is not null && metadata.Size > maxBytes)
            {
                // The stream is already open and no result will take it over here, so it has to be
                // closed by hand. An object of 10 bytes with maxBytes 9 ends here; with maxBytes
                // 10 it is sent.
                content.Dispose();
                return ApiErrors.Problem(StatusCodes.Status413PayloadTooLarge, "download_size_exceeded",
                    $"The object has {metadata.Size} bytes, more than the allowed {maxBytes}");
            }

            // HTTP requires the quotes around an entity tag; the value inside is the stored base64
            // MD5.
            http.Response.Headers.ETag = "\"" + metadata.Md5Hash + "\"";
            return Results.Stream(content, metadata.ContentType);
        });

        var admin = app.MapGroup("/admin/storage/b/{bucket}").RequireAdminToken();
        admin.MapPut("/o", async (HttpContext http, string bucket, string? name) =>
        {
            if (Checked(bucket, name) is { } bad)
                return bad;
            var limit = http.RequestServices.GetRequiredService<Microsoft.Extensions.Options.IOptions<StorageSettings>>().Value.MaxUploadBytes;
            // Replaces the server's own body limit with the configured one for this request. It
            // has to happen before the body is read, since the feature turns read-only after that.
            if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } sizeLimit)
                sizeLimit.MaxRequestBodySize = limit;
            // Refuses an oversized upload before reading it. A chunked request has no length, so
            // the comparison with null is false and WriteAsync's running count enforces the limit
            // instead.
            if (http.Request.ContentLength > limit)
                return TooLarge(limit);
            try
            {
                var stored = await Store(http).WriteAsync(bucket, name!, http.Request.Body,
                    string.IsNullOrEmpty(http.Request.ContentType) ? "application/octet-stream" : http.Request.ContentType, limit, http.RequestAborted);
                return Results.Json(Wire(stored));
            }
            catch (ObjectTooLargeException)
            {
                return TooLarge(limit);
            }
            catch (ObjectNameConflictException e)
            {
                return ApiErrors.Conflict("object_name_conflict", e.Message);
            }
        });
        // Checked returns null for valid names, and just then does the right-hand side run the
        // deletion.
        admin.MapDelete("/o", (HttpContext http, string bucket, string? name) =>
            Checked(bucket, name) ?? (Store(http).Delete(bucket, name!) ? Results.NoContent() : NotFound(bucket, name!)));
        return app;
    }

    private static FileStore Store(HttpContext http) => http.RequestServices.GetRequiredService<FileStore>();

    /// <summary>
    /// Returns null when both names are valid. A null or empty object name is rejected here, which
    /// is what lets the handlers write name! afterwards. The || stops at the first failure, so
    /// problem describes the bucket before the object.
    /// </summary>
    private static IResult? Checked(string bucket, string? name)
    {
        if (!ObjectName.IsValidBucket(bucket, out var problem) || !ObjectName.IsValidObject(name, out problem))
            return ApiErrors.BadRequest(problem);
        return null;
    }

    private static IResult NotFound(string bucket, string name) =>
        ApiErrors.Problem(StatusCodes.Status404NotFound, "object_not_found", $"No object \"{name}\" in bucket \"{bucket}\"");

    private static IResult TooLarge(long limit) =>
        ApiErrors.Problem(StatusCodes.Status413PayloadTooLarge, "payload_too_large", $"Uploads are limited to {limit} bytes");

    /// <summary>
    /// The listener's address is joined without a slash, so it must end in one. Escaping keeps the
    /// name a single query value: "a/b.png" becomes "a%2Fb.png".
    /// </summary>
    private static string DownloadUrl(HttpContext http, string bucket, string name) =>
        $"{OwnAddress.FromListener(http.RequestServices.GetRequiredService<IServer>())}storage/b/{Uri.EscapeDataString(bucket)}/o?name={Uri.EscapeDataString(name)}";

    /// <summary>
    /// The property names are the JSON keys clients see, so renaming one changes the API.
    /// </summary>
    private static object Wire(StoredObject o) => new
    {
        bucket = o.Bucket,
        name = o.Name,
        size = o.Size,
        md5Hash = o.Md5Hash,
        contentType = o.ContentType,
        updated = o.Updated.UtcDateTime.ToString("O", System.Globalization.CultureInfo.InvariantCulture),
    };
}
