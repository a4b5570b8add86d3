/*
 * Turns the text of a payout answer into its root JSON object, so that malformed JSON and a
 * non-object root both surface as FormatException.
 */
namespace Orvane.Claim;

using System.Text.Json;
using System.Text.Json.Nodes;

/// <summary>Reading of the payout service's answers.</summary>
internal static class PayoutAnswers
{
    public static JsonObject Root(string text)
    {
        try
        {
            return JsonNode.Parse(text) as JsonObject ?? throw new FormatException("The payout answer is not a JSON object");
        }
        catch (JsonException e)
        {
            throw new FormatException("The payout answer is not JSON: " + e.Message, e);
        }
    }
}
