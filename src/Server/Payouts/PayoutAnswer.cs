using System.Text.Json.Nodes;

namespace Orvane.Server.Payouts;

/// <summary>
/// The envelope of the withdrawal endpoints: <c>{status, errorCode, message, data}</c>. A refusal
/// carries body status 400, a code and a readable English message that never repeats the
/// player's invoice, address or an LNURL; success carries 200 and the data.
/// </summary>
public sealed record PayoutAnswer(int Status, string ErrorCode, string Message, JsonObject? Data)
{
    public bool IsSuccess => Status == 200 && Data is not null;

    public static PayoutAnswer Refuse(string code) => new(400, code, MessageOf(code), null);

    public static PayoutAnswer Success(JsonObject data) => new(200, "", "ok", data);

    /// <summary>The JSON body; <paramref name="withErrorCode"/> false drops the empty code from a success (the LNURL answer has none).</summary>
    public JsonObject ToJson(bool withErrorCode = true)
    {
        var body = new JsonObject { ["status"] = Status };
        if (withErrorCode || !IsSuccess)
            body["errorCode"] = ErrorCode;
        body["message"] = Message;
        body["data"] = Data?.DeepClone();
        return body;
    }

    public static string MessageOf(string code) => code switch
    {
        PayoutCodes.MissingParams => "The request is missing a field or has one in the wrong form.",
        PayoutCodes.TransactionPending => "A withdrawal is already being processed. Wait for it to finish.",
        PayoutCodes.ZeroBalance => "There are no prizes to withdraw for this game.",
        PayoutCodes.AddressNotFound => "No wallet answers to this Lightning address.",
        PayoutCodes.AddressMalformed => "This is not a valid Lightning address.",
        PayoutCodes.AddressServiceError => "The wallet service of this Lightning address could not be reached.",
        PayoutCodes.AddressAboveMax => "The amount is above what this Lightning address accepts.",
        PayoutCodes.AddressBelowMin => "The amount is below what this Lightning address accepts.",
        PayoutCodes.LnurlError => "The wallet service of this Lightning address gave no usable invoice.",
        PayoutCodes.InvoiceExpired => "The invoice has expired. Create a new one.",
        PayoutCodes.InvoiceWasInvalid => "The invoice could not be read or is not for this network.",
        PayoutCodes.InvoiceZeroValue => "The invoice has no amount. Create one for the amount of your prizes.",
        PayoutCodes.IncorrectInvoiceAmount => "The invoice amount does not match the amount of your prizes.",
        _ => "The withdrawal was refused.",
    };
}
