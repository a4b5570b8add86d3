/*
 * Pins the localization key behind each numeric error code by comparing AuthControl's text with
 * the string table's entry for that key.
 */
namespace Orvane.Tests.Auth;

using Orvane.Auth;
using Orvane.Localization;
using Orvane.Platform.Auth;

/// <summary>The texts of the backend's authentication error codes.</summary>
public sealed class AuthErrorTextTests
{
    /// <summary>
    /// An empty key marks a code that must give an empty text, such as 7, 17 or the out-of-range
    /// -1.
    /// </summary>
    public static TheoryData<int, string> ErrorKeys => new()
    {
        { 4, "auth.invalid_credential" }, { 5, "auth.user_disabled" }, { 6, "auth.account_exists_different_credentials" },
        { 8, "auth.email_address_in_use" }, { 9, "auth.requires_recent_login" }, { 10, "auth.credential_already_in_use" },
        { 11, "auth.invalid_email" }, { 12, "auth.wrong_password" }, { 13, "auth.too_many_requests" }, { 14, "auth.user_not_found" },
        { 15, "auth.provider_already_linked" }, { 16, "auth.no_such_provider" }, { 18, "auth.user_token_expired" },
        { 19, "auth.network_request_failed" }, { 22, "auth.user_mismatch" }, { 50, "auth.keychain_error" }, { 58, "auth.cancelled" },
        { 74, "auth.unverified_email" }, { 7, "" }, { 17, "" }, { 0, "" }, { -1, "" },
    };

    [Theory]
    [MemberData(nameof(ErrorKeys))]
    public void Each_error_code_has_the_text_of_its_key_and_others_have_none(int code, string key)
    {
        var text = AuthControl.DescriptionForAuthError(code);

        Assert.Equal(key.Length == 0 ? "" : OrvaneStrings.Main.ForKey(key), text);
        // Guards against a lookup that echoes a missing key, which would make both sides above
        // equal.
        if (key.Length > 0)
            Assert.NotEqual(key, text);
        // The same code wrapped in an exception must lead to the same text.
        Assert.Equal(text, AuthControl.FindHumanReadableError(new AuthException((AuthError)code, "failed")));
    }
}
