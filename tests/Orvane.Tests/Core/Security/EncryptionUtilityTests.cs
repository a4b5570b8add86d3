/*
 * Pins the format EncryptionUtility shares with the openssl command line: base64 of an 8-byte
 * marker, an 8-byte salt and AES-256-CBC cipher text, with key and IV derived through MD5. Some
 * tests check round trips and the envelope's layout in process. Others run the openssl tool and
 * compare both directions, so a change that only agrees with itself still fails.
 */
using Orvane.Core.Security;
using Orvane.Testing.Tools;

namespace Orvane.Tests.Core.Security;

public class EncryptionUtilityTests
{
    private const string Passphrase = "correct horse battery staple";

    [Theory]
    [InlineData("a")]
    [InlineData("{\"tickets\":3,\"score\":120}")]
    [InlineData("Zażółć gęślą jaźń — ¿Qué? ação ₿")]
    public void Sealing_then_opening_gives_the_text_back(string text)
    {
        var sealedText = EncryptionUtility.AesEncrypt(text, Passphrase);

        Assert.Equal(text, EncryptionUtility.AesDecrypt(sealedText, Passphrase));
    }

    [Fact]
    public void Every_envelope_has_the_marker_a_fresh_non_zero_salt_and_one_base64_line()
    {
        var first = EncryptionUtility.AesEncrypt("same text", Passphrase);
        var second = EncryptionUtility.AesEncrypt("same text", Passphrase);

        Assert.NotEqual(first, second);
        foreach (var envelope in new[] { first, second })
        {
            Assert.DoesNotContain('\n', envelope);
            var bytes = Convert.FromBase64String(envelope);
            Assert.Equal("Salted__"u8.ToArray(), bytes[..8]);
            // Plain random salts would put a zero among these 16 bytes in only about 6% of runs,
            // so a rare failure here is a real one.
            Assert.DoesNotContain((byte)0, bytes[8..16]);
        }
    }

    /// <summary>
    /// Padding adds 1 to 16 bytes: 15 grows to 16, but a full block of 16 gains another whole block
    /// and becomes 32.
    /// </summary>
    [Theory]
    [InlineData(15, 16)]
    [InlineData(16, 32)]
    [InlineData(1, 16)]
    public void Cipher_text_is_padded_to_whole_blocks(int plainBytes, int cipherBytes)
    {
        var envelope = Convert.FromBase64String(EncryptionUtility.AesEncrypt(new string('x', plainBytes), Passphrase));

        // The 16 bytes taken off are the marker and the salt, 8 each.
        Assert.Equal(cipherBytes, envelope.Length - 16);
    }

    [Fact]
    public async Task Key_derivation_matches_the_known_openssl_vector()
    {
        // `openssl enc -aes-256-cbc -md md5 -S 0102030405060708 -pass pass:password -P`
        var (key, iv) = EncryptionUtility.DeriveKeyAndIv("password", [1, 2, 3, 4, 5, 6, 7, 8]);

        // The expected value is worked out by openssl during the run, from the same passphrase and
        // salt. Both sides are upper-case hex, so the texts compare directly.
        Assert.Equal(await OpensslPrintedKeyAsync("password", "0102030405060708"), Convert.ToHexString(key) + "/" + Convert.ToHexString(iv));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not base64 at all!")]
    [InlineData("U2FsdGVkX18=")] // header only
    [InlineData("U2FsdGVkX18BAgMEBQYHCA==")] // marker and salt, no cipher text
    [InlineData("U2FsdGVkX18BAgMEBQYHCAECAwQF")] // cipher text not a whole block
    public void Opening_a_broken_envelope_gives_the_empty_text(string envelope)
    {
        // Failure comes back as the empty text, not as an exception. Sealing the empty text also
        // gives the empty text, so a caller can't tell the two apart by the result.
        Assert.Equal("", EncryptionUtility.AesDecrypt(envelope, Passphrase));
    }

    [Fact]
    public void Sealing_the_empty_text_gives_the_empty_text()
    {
        Assert.Equal("", EncryptionUtility.AesEncrypt("", Passphrase));
    }

    [Fact]
    public void A_wrong_passphrase_does_not_open_the_envelope()
    {
        var envelope = EncryptionUtility.AesEncrypt("a secret payload of some length", Passphrase);

        // A wrong key usually spoils the padding, but by chance about one block in 256 still ends
        // in valid padding and garbled text can come out. The test therefore asks for a different
        // text, not for an empty one.
        Assert.NotEqual("a secret payload of some length", EncryptionUtility.AesDecrypt(envelope, "another phrase"));
    }

    [Fact]
    public async Task Openssl_opens_what_we_seal_and_we_open_what_openssl_seals()
    {
        const string text = "{\"tickets\":7,\"score\":4210} Zażółć ação";

        var ours = EncryptionUtility.AesEncrypt(text, Passphrase);
        // The -a and -A options make openssl read base64 on a single line, which is why the
        // envelope must hold no line break.
        Assert.Equal(text, await Openssl.RunAsync(["enc", "-d", "-aes-256-cbc", "-md", "md5", "-a", "-A", "-pass", "env:" + Openssl.PassphraseVariable], ours + "\n", Passphrase));

        var theirs = (await Openssl.RunAsync(["enc", "-aes-256-cbc", "-md", "md5", "-a", "-A", "-salt", "-pass", "env:" + Openssl.PassphraseVariable], text, Passphrase)).Trim();
        Assert.Equal(text, EncryptionUtility.AesDecrypt(theirs, Passphrase));
    }

    [Fact]
    public void Hashes_match_their_published_values()
    {
        Assert.Equal("e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855", EncryptionUtility.EncodeToSha256(""));
        // RFC 2202 test case 2
        Assert.Equal("effcdf6ae5eb2fa2d27416d5f184df9c259a7c79",
            Convert.ToHexStringLower(EncryptionUtility.EncodeToHmacSha1("what do ya want for nothing?"u8.ToArray(), "Jefe"u8.ToArray())));
    }

    private static async Task<string> OpensslPrintedKeyAsync(string passphrase, string saltHex)
    {
        // With -P openssl prints the salt, key and IV and stops before encrypting, so the input
        // can be empty. Names are trimmed because "iv " is printed with a space, and Single throws
        // if a name is missing.
        var printed = await Openssl.RunAsync(["enc", "-aes-256-cbc", "-md", "md5", "-S", saltHex, "-pass", "pass:" + passphrase, "-P"], "");
        // openssl prints "key=…" and "iv =…"
        string Field(string name) => printed.Split('\n').Select(l => l.Split('=', 2)).Single(p => p[0].Trim() == name)[1].Trim();
        return Field("key") + "/" + Field("iv");
    }
}
