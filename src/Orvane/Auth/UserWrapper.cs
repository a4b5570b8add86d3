using Orvane.Wire;

namespace Orvane.Auth;

using Orvane.Analytics;
using Orvane.Core;
using Orvane.Platform.Auth;
using Orvane.Reactive;

/// <summary>
/// The signed-in user as one reactive value, with the derived flags <see cref="IsAnonymous"/> and
/// <see cref="IsUnverified"/>. Authentication control is its only writer; everyone else reads.
/// </summary>
/// <remarks>Main thread only. Every refresh assigns, so subscribers are called back even when nothing changed.</remarks>
public sealed class UserWrapper
{
    private readonly Variable<UserData> _userData = new(Auth.UserData.MakeNotSignedInData());

    /// <param name="bootupConfig">its cease date is followed, not copied, so a date the boot check delivers later applies</param>
    public UserWrapper(GameBootupConfig bootupConfig)
    {
        ArgumentNullException.ThrowIfNull(bootupConfig);
        IsAnonymous = new MappedReadableData<UserData, bool>(_userData, user => user.IsAnonymous);
        // both sides are Unix milliseconds: the boot contract delivers the cease date in ms
        IsUnverified = new MappedReadableData2<UserData, long, bool>(
            _userData, bootupConfig.LegacyAnonCeaseDate, (user, ceaseDateMs) => user.IsAnonymous && user.CreationTimestamp >= ceaseDateMs);
    }

    /// <summary>False until the first backend user is seen; never false again.</summary>
    public bool IsValid { get; private set; }

    public IReadableData<bool> IsAnonymous { get; }

    /// <summary>An anonymous player created at or after the boot configuration's cease date.</summary>
    public IReadableData<bool> IsUnverified { get; }

    public IReadableData<UserData> UserData => _userData;

    /// <summary>The signed-in player's id ("" while signed out), delivered at once and then only when it changes.</summary>
    public IObservable<string> SignedInUserId => _userData.Map(user => user.IsSignedIn ? user.UserId : "").DistinctUntilChanged();

    public bool IsSignedIn => Asserted().IsSignedIn;

    public string UserId => Asserted().UserId;

    public long CreationTimestamp => Asserted().CreationTimestamp;

    public SignInProvider.Type CurrentUserProvider => Asserted().SignInProviderType;

    /// <summary>Replaces the user with the backend's current one (or the signed-out value). Called only by authentication control.</summary>
    public void RefreshWithUser(AuthUser? user)
    {
        if (user is null)
        {
            _userData.Value = Auth.UserData.MakeNotSignedInData();
            return;
        }

        // valid before the subscribers run, so they may use the asserting getters
        IsValid = true;
        _userData.Value = new Auth.UserData(true, user.Uid, unchecked((long)user.CreationTimestampMs), UserSignInProvider(user), user.IsAnonymous);
    }

    /// <summary>The strongest credential of a backend user: Google, then Twitter, then Apple; Undefined otherwise.</summary>
    public static SignInProvider.Type UserSignInProvider(AuthUser? user)
    {
        if (user is null)
        {
            TLog.Warning("CurrentSignInMethod: !IsSignedIn");
            return SignInProvider.Type.Undefined;
        }

        var providers = user.ProviderData.Select(info => info.ProviderId).ToList();
        if (providers.Contains(ProviderIds.Google, StringComparer.Ordinal))
            return SignInProvider.Type.Google;
        if (providers.Contains(ProviderIds.Twitter, StringComparer.Ordinal))
            return SignInProvider.Type.Twitter;
        if (providers.Contains(ProviderIds.Apple, StringComparer.Ordinal))
            return SignInProvider.Type.Apple;
        return SignInProvider.Type.Undefined;
    }

    private UserData Asserted()
    {
        OrvaneAnalytics.Assert(IsValid);
        return _userData.Value;
    }
}
