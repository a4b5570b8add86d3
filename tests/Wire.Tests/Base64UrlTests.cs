/*
 * Checks Base64Url in both directions on the same pairs, and that malformed text throws.
 */
namespace Orvane.Wire.Tests;

public class Base64UrlTests
{
    [Theory]
    [InlineData(new byte[0], "")]
    [InlineData(new byte[] { 0xfb }, "-w")]
    [InlineData(new byte[] { 0xfb, 0xff }, "-_8")]
    [InlineData(new byte[] { 0x66, 0x6f, 0x6f }, "Zm9v")]
    public void Encodes_url_safe_without_padding_and_decodes_back(byte[] bytes, string text)
    {
        Assert.Equal(text, Base64Url.Encode(bytes));
        Assert.Equal(bytes, Base64Url.Decode(text));
    }

    /// <summary>
    /// Five characters leave one over after a group of four, too few bits for a byte; '*' is
    /// outside the alphabet.
    /// </summary>
    [Theory]
    [InlineData("Zm9vY")]
    [InlineData("Zm*v")]
    public void Refuses_text_that_is_not_base64url(string text) =>
        Assert.Throws<FormatException>(() => Base64Url.Decode(text));
}
