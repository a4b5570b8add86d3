namespace Orvane.Server.Hosting;

/// <summary>The one error shape of the server: <c>{"error": {"code": "...", "message": "..."}}</c>.</summary>
public sealed record ApiError(string Code, string Message);
