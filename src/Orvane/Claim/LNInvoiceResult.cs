namespace Orvane.Claim;

using Orvane.Core.Boot;

/// <summary>The payout service's answer to a cash-out request; absent fields keep their defaults, a value of another type fails.</summary>
public sealed class LNInvoiceResult
{
    /// <summary>The service's own status: 200 with data is success, 201..400 a refusal.</summary>
    public long Status { get; init; }

    public string ErrorCode { get; init; } = "";

    public string Message { get; init; } = "";

    public LNInvoiceData? Data { get; init; }

    public static LNInvoiceResult Parse(string text)
    {
        var root = PayoutAnswers.Root(text);
        return new LNInvoiceResult
        {
            Status = root.OptionalLong("status", 0),
            ErrorCode = root.OptionalString("errorCode", ""),
            Message = root.OptionalString("message", ""),
            Data = root.OptionalObject("data") is { } data ? LNInvoiceData.From(data) : null,
        };
    }
}
