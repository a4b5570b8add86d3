using System.Diagnostics.Metrics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;

namespace Orvane.Server.Accounts;

/// <summary>
/// Salted PBKDF2-SHA512 password hashes, stored as "pbkdf2-sha512$iterations$salt$hash" so that
/// the iteration count can be raised later without breaking the stored ones. The iterations run
/// are counted (meter <see cref="MeterName"/>, counter <see cref="IterationsCounter"/>): a sign-in
/// costs the same work whether or not its e-mail address has an account.
/// </summary>
public sealed class PasswordHasher
{
    public const string MeterName = "Orvane.Server.Accounts";
    public const string IterationsCounter = "orvane.auth.password_hash.iterations";

    private const string Scheme = "pbkdf2-sha512";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    private readonly Counter<long> _iterations;
    private readonly Lazy<string> _unknownCredential;
    private readonly SemaphoreSlim _checking = new(Math.Max(1, Environment.ProcessorCount / 2));

    public PasswordHasher(IMeterFactory meters, IOptions<AuthSettings> settings)
    {
        _iterations = meters.Create(MeterName).CreateCounter<long>(IterationsCounter, description: "PBKDF2 iterations run to hash and check passwords");
        // checked in place of an account that is not there: random bytes that no password derives
        _unknownCredential = new(() => string.Join('$', Scheme, settings.Value.PasswordHashIterations.ToString(CultureInfo.InvariantCulture),
            Convert.ToBase64String(RandomNumberGenerator.GetBytes(SaltBytes)), Convert.ToBase64String(RandomNumberGenerator.GetBytes(HashBytes))));
    }

    public string Hash(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Derive(password, salt, iterations);
        return string.Join('$', Scheme, iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    private bool Verify(string password, string stored)
    {
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations) || iterations <= 0)
            return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }

        return CryptographicOperations.FixedTimeEquals(Derive(password, salt, iterations, expected.Length), expected);
    }

    /// <summary>
    /// A sign-in's check of <paramref name="password"/> against the account's stored hash; with
    /// none (no account, or one without a password) against a credential of no account, which
    /// takes as long and never matches, so the time of an answer tells nobody which addresses have
    /// accounts. Checks wait their turn for half the cores at most: a flood of sign-ins holds no
    /// thread while it waits and leaves the other cores to everyone else.
    /// </summary>
    public async Task<bool> CheckAsync(string password, string? stored, CancellationToken cancellationToken)
    {
        await _checking.WaitAsync(cancellationToken);
        try
        {
            return Verify(password, stored ?? _unknownCredential.Value) && stored is not null;
        }
        finally
        {
            _checking.Release();
        }
    }

    private byte[] Derive(string password, byte[] salt, int iterations, int length = HashBytes)
    {
        _iterations.Add(iterations);
        return Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA512, length);
    }
}
