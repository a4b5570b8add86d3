namespace Orvane.Lightning.Bolt11;

/// <summary>One hop of a private route (an <c>r</c> field entry).</summary>
public sealed record Bolt11RouteHop(byte[] NodeKey, ulong ShortChannelId, uint FeeBaseMsat, uint FeeProportionalMillionths, ushort CltvExpiryDelta);
