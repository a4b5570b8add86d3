/*
 * Seals with EncryptionUtility and opens with PayloadEnvelope, then the reverse, under one
 * passphrase, so both must agree on the format.
 */
using Orvane.Core.Security;

namespace Orvane.Wire.Tests;

/// <summary>The payload envelope crosses both ways: what the SDK seals the server opens, and back.</summary>
public class PayloadEnvelopeTests
{
    private const string Passphrase = "correct horse battery staple";

    [Theory]
    [InlineData("a")]
    [InlineData("{\"tickets\":7,\"score\":4210} Zażółć ação ₿")]
    public void What_one_side_seals_the_other_opens(string text)
    {
        Assert.True(PayloadEnvelope.TryOpen(EncryptionUtility.AesEncrypt(text, Passphrase), Passphrase, out var openedByServer));
        Assert.Equal(text, openedByServer);

        Assert.Equal(text, EncryptionUtility.AesDecrypt(PayloadEnvelope.Seal(text, Passphrase), Passphrase));
    }

    [Fact]
    public void The_marker_is_checked_by_the_server_only()
    {
        // Overwrites only the first eight bytes, the marker, and leaves the rest as sealed. The
        // server's refusal therefore comes from the marker alone, as the client still reads the
        // payload.
        var envelope = Convert.FromBase64String(PayloadEnvelope.Seal("payload", Passphrase));
        "ABCDEFGH"u8.CopyTo(envelope);
        var remarked = Convert.ToBase64String(envelope);

        Assert.False(PayloadEnvelope.TryOpen(remarked, Passphrase, out _));
        Assert.Equal("payload", EncryptionUtility.AesDecrypt(remarked, Passphrase));
    }
}
