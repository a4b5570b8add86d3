namespace Orvane.Service;

/// <summary>The remote-configuration keys the SDK reads, their values, and the in-app defaults.</summary>
public static class RemoteConfigData
{
    public static class Keys
    {
        public const string AllowReferrals = "allow_referrals";
        public const string NotificationsAskLocation = "notifications_ask_location";
    }

    public static class NotificationsLocation
    {
        public const string OrvaneFirstOpen = "orvane_first_open";
        public const string AfterSignup = "after_signup";
    }

    /// <summary>A new map of the in-app defaults, in this order: referrals off, push asked at the first arcade open.</summary>
    public static Dictionary<string, object> CreateDefaults() => new(StringComparer.Ordinal)
    {
        [Keys.AllowReferrals] = false,
        [Keys.NotificationsAskLocation] = NotificationsLocation.OrvaneFirstOpen,
    };
}
