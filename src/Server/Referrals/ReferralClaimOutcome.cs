namespace Orvane.Server.Referrals;

/// <summary>The outcome of a referral claim, as the body status the client logs.</summary>
public enum ReferralClaimOutcome
{
    Claimed = 200,
    OwnCode = 400,
    UnknownCode = 404,
    AlreadyReferred = 409,
}
