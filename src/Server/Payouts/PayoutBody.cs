using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Orvane.Server.Payouts;

/// <summary>
/// Reads a withdrawal body strictly (one JSON object of text fields, exactly the names the
/// endpoint takes) and answers what does not pass in the endpoint's own envelope, so a cash-out
/// caller never sees another error shape or a status above 400.
/// </summary>
public static class PayoutBody
{
    public const int MaxBodyBytes = 16 * 1024;

    public static async Task<(Dictionary<string, string>? Fields, IResult? Problem)> ReadAsync(HttpContext http, IReadOnlyList<string> names)
    {
        // refused on the declared length before a byte is read, so a client that asked
        // "Expect: 100-continue" gets the answer without sending the body
        if (http.Request.ContentLength > MaxBodyBytes)
            return (null, BadInput());
        byte[] bytes;
        try
        {
            using var buffer = new MemoryStream();
            var chunk = new byte[4096];
            int read;
            while ((read = await http.Request.Body.ReadAsync(chunk, http.RequestAborted)) > 0)
            {
                buffer.Write(chunk, 0, read);
                if (buffer.Length > MaxBodyBytes)
                    return (null, BadInput());
            }

            bytes = buffer.ToArray();
        }
        catch (BadHttpRequestException)
        {
            return (null, BadInput());
        }

        try
        {
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return (null, BadInput());
            var fields = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (!names.Contains(property.Name, StringComparer.Ordinal) || property.Value.ValueKind != JsonValueKind.String || fields.ContainsKey(property.Name))
                    return (null, BadInput());
                fields[property.Name] = property.Value.GetString()!;
            }

            return names.All(n => fields.TryGetValue(n, out var v) && v.Length > 0) ? (fields, null) : (null, BadInput());
        }
        catch (JsonException)
        {
            return (null, BadInput());
        }
    }

    /// <summary>Bad input: HTTP 400 (an answer to a 200..400 caller) with body status 400 and "missing_params".</summary>
    public static IResult BadInput() =>
        Results.Json(PayoutAnswer.Refuse(PayoutCodes.MissingParams).ToJson(), statusCode: StatusCodes.Status400BadRequest);
}
