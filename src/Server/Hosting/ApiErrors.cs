/*
 * Builds the server's JSON error answers in two ways. Endpoints return a result from the named
 * helpers, which all go through Problem. HandleBadInputAsync instead wraps the rest of the
 * pipeline, catches what request reading throws, has Describe word it for the caller and sends it
 * with WriteAsync. Both ways serialize an ApiErrorBody, so clients parse one shape.
 */
using System.Text.Json;

namespace Orvane.Server.Hosting;

public static class ApiErrors
{
    public static IResult Problem(int status, string code, string message) =>
        Results.Json(new ApiErrorBody(new ApiError(code, message)), statusCode: status);

    public static IResult BadRequest(string message, string code = "invalid_argument") =>
        Problem(StatusCodes.Status400BadRequest, code, message);

    public static IResult Unauthenticated(string message) =>
        Problem(StatusCodes.Status401Unauthorized, "unauthenticated", message);

    public static IResult PermissionDenied(string message = "Permission denied") =>
        Problem(StatusCodes.Status403Forbidden, "permission_denied", message);

    public static IResult NotFound(string message = "Not found") =>
        Problem(StatusCodes.Status404NotFound, "not_found", message);

    /// <summary>
    /// Has no default code, unlike BadRequest, so each caller names its own conflict.
    /// </summary>
    public static IResult Conflict(string code, string message) =>
        Problem(StatusCodes.Status409Conflict, code, message);

    /// <summary>
    /// Turns what the framework throws for unreadable input (malformed JSON, unknown fields,
    /// wrong types, a body over the size limit) into the server's error shape with a 4xx status.
    /// </summary>
    internal static async Task HandleBadInputAsync(HttpContext context, Func<Task> next)
    {
        try
        {
            await next();
            // The JSON body binder treats Kestrel's "body too large" as a dropped connection and
            // leaves a bare 413; answer in the error shape instead.
            if (context.Response.StatusCode == StatusCodes.Status413PayloadTooLarge && !context.Response.HasStarted)
                await WriteAsync(context, StatusCodes.Status413PayloadTooLarge, "payload_too_large", "The request body is too large");
        }
        catch (BadHttpRequestException e) when (!context.Response.HasStarted)
        {
            // Only a 4xx status is kept: 415 stays 415, while a 500 carried by the exception
            // becomes 400. Once the response has started, the filter above lets the exception
            // travel on, because the status can no longer change.
            var status = e.StatusCode is >= 400 and < 500 ? e.StatusCode : StatusCodes.Status400BadRequest;
            var code = status == StatusCodes.Status413PayloadTooLarge ? "payload_too_large" : "invalid_argument";
            await WriteAsync(context, status, code, Describe(e));
        }
        catch (JsonException e) when (!context.Response.HasStarted)
        {
            await WriteAsync(context, StatusCodes.Status400BadRequest, "invalid_argument", Describe(e));
        }
    }

    // The framework's own messages name the server's types ("…converted to Orvane.Server.X");
    // a caller is told about the wire instead: which field, and what is wrong with it.
    private static string Describe(BadHttpRequestException e) => e switch
    {
        { InnerException: JsonException json } => Describe(json),
        { StatusCode: StatusCodes.Status413PayloadTooLarge } => "The request body is too large",
        _ when e.Message.Contains("was not provided", StringComparison.Ordinal) => "The request needs a JSON body",
        _ when e.Message.Contains("Failed to read parameter", StringComparison.Ordinal) => "The request body could not be read as JSON",
        _ => "The request could not be read",
    };

    /// <summary>
    /// Tells the cases apart by phrases in System.Text.Json's English messages, so a change of that
    /// wording would drop them to the malformed-JSON text at the end.
    /// </summary>
    internal static string Describe(JsonException e)
    {
        // Strips the JSON path's root: "$.answer.x" gives "answer.x", "$[0]" gives "[0]", and a
        // bare "$" gives null, meaning the body itself. The "$." pattern must precede the "$" one,
        // or a leading dot would remain.
        var field = e.Path switch
        {
            null or "$" => null,
            ['$', '.', .. var rest] => rest,
            ['$', .. var rest] => rest,
            var other => other,
        };
        if (e.Message.Contains("could not be mapped to any .NET member", StringComparison.Ordinal))
        {
            var name = Quoted(e.Message, "The JSON property '") ?? "";
            // The path may or may not already include the unknown name. Path "a" with name "b"
            // gives "a.b", and path "a.b" with name "b" stays "a.b" rather than doubling it.
            var full = field is null ? name : field.EndsWith(name, StringComparison.Ordinal) ? field : field + "." + name;
            return full.Length == 0 ? "The body holds an unknown field" : $"Unknown field \"{full}\"";
        }

        if (e.Message.Contains("could not be converted", StringComparison.Ordinal))
            return field is null ? "The body must be a JSON object of the documented fields" : $"Field \"{field}\" has the wrong type";
        return e.LineNumber is { } line
            ? $"Malformed JSON at line {line + 1}, byte {e.BytePositionInLine + 1}"
            : "Malformed JSON";
    }

    /// <summary>
    /// Returns the text between the given lead-in and the next apostrophe, or null when either is
    /// missing.
    /// </summary>
    private static string? Quoted(string text, string before)
    {
        var start = text.IndexOf(before, StringComparison.Ordinal);
        if (start < 0)
            return null;
        start += before.Length;
        var end = text.IndexOf('\'', start);
        return end < 0 ? null : text[start..end];
    }

    private static Task WriteAsync(HttpContext context, int status, string code, string message)
    {
        // Clear throws once the response has started, so callers check HasStarted first. It also
        // resets the status and headers, which is why the status is set after it and before the
        // body is written.
        context.Response.Clear();
        context.Response.StatusCode = status;
        return context.Response.WriteAsJsonAsync(new ApiErrorBody(new ApiError(code, message)));
    }
}
