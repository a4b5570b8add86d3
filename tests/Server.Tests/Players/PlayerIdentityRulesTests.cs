/*
 * Checks the two rules a player's identity must meet, each as a table of inputs and expected
 * results. `NameError` answers null for a good name and otherwise the exact message, while
 * `IsNpub` answers only yes or no.
 */
using Orvane.Server.Players;

namespace Orvane.Server.Tests.Players;

public sealed class PlayerIdentityRulesTests
{
    /// <summary>
    /// Lengths 3 and 20 pass, 2 and 21 fail. The accented letter and the Arabic digits guard
    /// against a check built on Unicode letter and digit classes.
    /// </summary>
    [Theory]
    [InlineData("ada2024", null)]
    [InlineData("abc", null)]
    [InlineData("abcdefghij0123456789", null)]
    [InlineData(null, "The name is empty")]
    [InlineData("", "The name is empty")]
    [InlineData("ab", "The name must have 3 to 20 characters")]
    [InlineData("abcdefghij01234567890", "The name must have 3 to 20 characters")]
    [InlineData("Ada", "The name may hold only the letters a-z and the digits 0-9")]
    [InlineData("ada lark", "The name may hold only the letters a-z and the digits 0-9")]
    [InlineData("ada_lark", "The name may hold only the letters a-z and the digits 0-9")]
    [InlineData("adaé", "The name may hold only the letters a-z and the digits 0-9")]
    [InlineData("ada١٢٣", "The name may hold only the letters a-z and the digits 0-9")]
    public void A_player_name_is_lower_case_letters_and_digits_of_bounded_length(string? name, string? error) =>
        Assert.Equal(error, PlayerIdentityRules.NameError(name));

    /// <summary>
    /// The bad keys differ from the good one in one respect each: last character changed, last
    /// character missing, mixed case, or another prefix. All upper case is allowed, mixed case is
    /// not.
    /// </summary>
    [Theory]
    // the published example key of the Nostr bech32 encoding
    [InlineData("npub10elfcs4fr0l0r8af98jlmgdh9c8tcxjvz9qkw038js35mp4dma8qzvjptg", true)]
    [InlineData("NPUB10ELFCS4FR0L0R8AF98JLMGDH9C8TCXJVZ9QKW038JS35MP4DMA8QZVJPTG", true)]
    [InlineData("npub10elfcs4fr0l0r8af98jlmgdh9c8tcxjvz9qkw038js35mp4dma8qzvjptq", false)]
    [InlineData("npub10elfcs4fr0l0r8af98jlmgdh9c8tcxjvz9qkw038js35mp4dma8qzvjpt", false)]
    [InlineData("Npub10elfcs4fr0l0r8af98jlmgdh9c8tcxjvz9qkw038js35mp4dma8qzvjptg", false)]
    [InlineData("nsec10elfcs4fr0l0r8af98jlmgdh9c8tcxjvz9qkw038js35mp4dma8qzvjptg", false)]
    [InlineData("npub1", false)]
    [InlineData("npub-anything", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_nostr_key_is_a_checksummed_npub_of_32_bytes(string? key, bool valid) =>
        Assert.Equal(valid, PlayerIdentityRules.IsNpub(key));
}
