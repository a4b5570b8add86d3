using System.Globalization;
using System.Text;
using Orvane.Server.Storage;

namespace Orvane.Server.Hosting;

/// <summary>
/// Where the operator learns of a fault: a request that ends in an unhandled exception (and an
/// error a service logs with its exception, through <see cref="FaultLogProvider"/>) is logged
/// with the time, the exception's type, the route and the stack trace, to standard error and to
/// <see cref="FileName"/> in the data folder (owner-only, appended). Nothing that came with the
/// request is logged: no headers, no body, no query, no exception message (which may quote input).
/// The caller gets 500 in the error shape.
/// </summary>
public sealed class FaultLog
{
    public const string FileName = "server.log";

    private readonly string _path;
    private readonly TimeProvider _clock;
    private readonly Lock _gate = new();

    public FaultLog(ServerOptions options, TimeProvider clock)
    {
        _path = Path.Combine(options.DataFolder, FileName);
        _clock = clock;
    }

    internal async Task HandleAsync(HttpContext context, Func<Task> next)
    {
        try
        {
            await next();
        }
        catch (Exception) when (context.RequestAborted.IsCancellationRequested)
        {
            // the caller went away (a closed stream, a dropped connection): nothing to answer, no fault
        }
        catch (Exception e)
        {
            Write(context.Request.Method + " " + RouteOf(context), e);
            if (context.Response.HasStarted)
            {
                context.Abort();
                return;
            }

            context.Response.Clear();
            context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            await context.Response.WriteAsJsonAsync(new ApiErrorBody(new ApiError("internal", "The server failed; the fault is logged")));
        }
    }

    /// <summary>The route's template ("/rtdb/{instance}/value"), so ids and names in the path stay out of the log.</summary>
    private static string RouteOf(HttpContext context) =>
        (context.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText is { } pattern
            ? (pattern.StartsWith('/') ? pattern : "/" + pattern)
            : "(no route)";

    /// <summary>Logs one fault; <paramref name="where"/> names the route or the service, never input.</summary>
    public void Write(string where, Exception exception)
    {
        var text = new StringBuilder()
            .Append(_clock.GetUtcNow().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture))
            .Append(" fault in ").Append(where).Append(": ");
        for (var e = exception; e is not null; e = e.InnerException)
        {
            if (e != exception)
                text.Append(" ---> ");
            text.Append(e.GetType().FullName).AppendLine();
            text.AppendLine(e.StackTrace);
        }

        var entry = text.ToString();
        lock (_gate)
        {
            Console.Error.Write(entry);
            try
            {
                DataFolder.EnsureFile(_path);
                File.AppendAllText(_path, entry);
            }
            catch (IOException)
            {
                // the log must not turn one fault into two; standard error has it
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
