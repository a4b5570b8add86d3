namespace Pellam.Ads;

/// <summary>
/// When a presenter loads its ad unit again after failed loads: 2^n seconds after the n-th
/// failure in a row, at most 64 (2, 4, 8, 16, 32, 64, 64 …); a successful load starts the count again.
/// </summary>
public sealed class AdLoadRetry
{
    public const int MaxExponent = 6;

    private double _dueIn = -1;

    /// <summary>Failed loads since the last successful one.</summary>
    public int Attempt { get; private set; }

    /// <summary>Seconds until the scheduled load, or null when none is scheduled.</summary>
    public double? DueIn => _dueIn >= 0 ? _dueIn : null;

    /// <summary>A load failed: the next one is due after the grown delay.</summary>
    public void Failed()
    {
        Attempt++;
        _dueIn = Math.Pow(2, Math.Min(MaxExponent, Attempt));
    }

    /// <summary>A load succeeded.</summary>
    public void Succeeded()
    {
        Attempt = 0;
        _dueIn = -1;
    }

    /// <summary>Lets <paramref name="seconds"/> of real time pass; true once when the scheduled load is due.</summary>
    public bool Advance(double seconds)
    {
        if (_dueIn < 0)
            return false;
        _dueIn -= seconds;
        if (_dueIn > 0)
            return false;
        _dueIn = -1;
        return true;
    }
}
