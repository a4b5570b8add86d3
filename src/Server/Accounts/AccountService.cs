/*
 * Signs users in and keeps their accounts, identities and sessions. Password credentials are
 * checked before the write transaction and leave a proof, which Verify compares with the database
 * again inside it. The flows then find or create the user and finish in StartSession or
 * ContinueSession, which both go through Answer to build the ID token and read back the user.
 * Helpers that take a connection and a transaction work inside their caller's transaction, so
 * their writes are committed or rolled back with it.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Options;
using Orvane.Server.Accounts.Twitter;
using Orvane.Server.Security;
using Orvane.Server.Storage;
using Orvane.Wire;

namespace Orvane.Server.Accounts;

/// <summary>
/// Users, their provider identities and their sessions. Every operation runs in one SQLite
/// transaction; a failure throws <see cref="AuthFailure"/> and leaves nothing changed.
/// Refresh tokens are long-lived per session, stored as SHA-256 hashes, and die with a
/// sign-out or with their user.
/// </summary>
public sealed class AccountService
{
    /// <summary>
    /// The primary key of auth_identities gives an identity one user at most, and UNIQUE(uid,
    /// provider_id) gives a user one identity per provider at most. Deleting a user relies on the
    /// cascades to remove identities and sessions; SQLite follows them only on connections where
    /// foreign keys are enforced.
    /// </summary>
    internal const string Schema = """
        CREATE TABLE IF NOT EXISTS auth_users(
            uid TEXT PRIMARY KEY,
            anonymous INTEGER NOT NULL,
            created_ms INTEGER NOT NULL,
            last_sign_in_ms INTEGER NOT NULL,
            display_name TEXT,
            email TEXT,
            password_hash TEXT);
        CREATE TABLE IF NOT EXISTS auth_identities(
            provider_id TEXT NOT NULL,
            provider_uid TEXT NOT NULL,
            uid TEXT NOT NULL REFERENCES auth_users(uid) ON DELETE CASCADE,
            display_name TEXT,
            email TEXT,
            linked_ms INTEGER NOT NULL,
            PRIMARY KEY(provider_id, provider_uid),
            UNIQUE(uid, provider_id));
        CREATE TABLE IF NOT EXISTS auth_refresh_tokens(
            token_hash TEXT PRIMARY KEY,
            uid TEXT NOT NULL REFERENCES auth_users(uid) ON DELETE CASCADE,
            sign_in_provider TEXT NOT NULL,
            created_ms INTEGER NOT NULL);
        """;

    private const string UidAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    private readonly SqliteStore _store;
    private readonly IdTokens _idTokens;
    private readonly StandInIdentityTokens _providerTokens;
    private readonly TimeProvider _clock;
    private readonly ServerOptions _options;
    private readonly IOptions<AuthSettings> _settings;
    private readonly SignInThrottle _throttle;
    private readonly RevokedUsers _revoked;
    private readonly Erasure.ErasureQueue _erasures;
    private readonly PasswordHasher _hasher;

    public AccountService(SqliteStore store, IdTokens idTokens, StandInIdentityTokens providerTokens, TimeProvider clock,
        ServerOptions options, IOptions<AuthSettings> settings, SignInThrottle throttle, RevokedUsers revoked, Erasure.ErasureQueue erasures, PasswordHasher hasher)
    {
        _hasher = hasher;
        _erasures = erasures;
        _throttle = throttle;
        _revoked = revoked;
        _store = store;
        _idTokens = idTokens;
        _providerTokens = providerTokens;
        _clock = clock;
        _options = options;
        _settings = settings;
        store.EnsureSchema(Schema);
        // Verify hands this store's connection to TwitterEndpoints, so its tables must exist in
        // the same database before the first sign-in.
        store.EnsureSchema(TwitterEndpoints.Schema);
    }

    private AuthSettings Settings => _settings.Value;

    /// <summary>
    /// Unix time in milliseconds, the unit of the _ms columns. Taking it from the injected clock
    /// lets tests move time.
    /// </summary>
    private long NowMs => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// An anonymous user gets no row in auth_identities, so no credential leads back to it until
    /// Link adds one.
    /// </summary>
    internal SessionAnswer SignInAnonymously() =>
        _store.InTransaction((c, t) => StartSession(c, t, CreateUser(c, t, anonymous: true, null, null, null), ProviderIds.Anonymous));

    /// <summary>
    /// Validation and hashing come before the transaction, so bad input costs no write lock and the
    /// slow hash does not hold one. The normalized e-mail serves as the identity's provider_uid.
    /// </summary>
    internal SessionAnswer SignUp(string? email, string? password)
    {
        var normalized = ValidEmail(email);
        var hash = HashNewPassword(password);
        return _store.InTransaction((c, t) =>
        {
            // Checked in the transaction that also inserts, so no other sign-up can take the
            // address in between. Without this test the primary key would still refuse the
            // duplicate, but as a database error instead of an AuthFailure.
            if (OwnerOf(c, t, ProviderIds.Password, normalized) is not null)
                throw new AuthFailure(AuthFailure.EmailAlreadyInUse, "The e-mail address is already in use by another account");
            var uid = CreateUser(c, t, anonymous: false, new VerifiedIdentity(ProviderIds.Password, normalized, null, normalized), null, hash);
            return StartSession(c, t, uid, ProviderIds.Password);
        });
    }

    /// <summary>
    /// Wraps the pair as a credential, so passwords take the same path, with its throttle and
    /// proof, as a credential sign-in.
    /// </summary>
    internal Task<SessionAnswer> SignInWithPasswordAsync(string? email, string? password, string address, CancellationToken cancellationToken) =>
        SignInWithCredentialAsync(new CredentialWire(ProviderIds.Password, Email: email, Password: password), address, cancellationToken);

    /// <summary>Signs in the owner of the credential's identity, creating the user on first sight.</summary>
    internal async Task<SessionAnswer> SignInWithCredentialAsync(CredentialWire? credential, string address, CancellationToken cancellationToken)
    {
        // Null for providers other than the password one; Verify checks those by itself inside the
        // transaction.
        var proof = await ProvePasswordAsync(credential, address, cancellationToken);
        return _store.InTransaction((c, t) =>
        {
            var identity = Verify(c, t, credential, proof);
            var uid = OwnerOf(c, t, identity.ProviderId, identity.ProviderUid);
            if (uid is null)
            {
                // Password users are created by SignUp or Issue, which store a hash. Creating one
                // here would pass null as the hash and leave a user whose password could not be
                // checked.
                if (identity.ProviderId == ProviderIds.Password)
                    throw new AuthFailure(AuthFailure.UserNotFound, "There is no user with this e-mail address");
                uid = CreateUser(c, t, anonymous: false, identity, null, null);
            }
            else
            {
                // Restarts the recent sign-in window that Delete checks. A new user needs no
                // update, as CreateUser already sets the time.
                Sql.Execute(c, t, "UPDATE auth_users SET last_sign_in_ms = $now WHERE uid = $uid", ("$now", NowMs), ("$uid", uid));
            }

            return StartSession(c, t, uid, identity.ProviderId);
        });
    }

    /// <summary>Adds the credential's identity to the caller; the caller stops being anonymous.</summary>
    internal SessionAnswer Link(string uid, string? refreshToken, CredentialWire? credential)
    {
        // hashed before the write transaction, so the slow hash never holds the database's write lock
        var newHash = credential?.ProviderId == ProviderIds.Password ? HashLinkedPassword(credential) : null;
        return _store.InTransaction((c, t) =>
        {
            // The uid comes from the caller, and its user may have been deleted since. Without
            // this test the identity insert would run against a missing user.
            RequireUser(c, t, uid);
            // With linking set, Verify asks for no proof: the password is a new one, with no
            // stored hash to compare. Whether the e-mail is taken is decided by the owner checks
            // below.
            var identity = Verify(c, t, credential, proof: null, linking: true);
            var owner = OwnerOf(c, t, identity.ProviderId, identity.ProviderUid);
            // Covers two cases: the caller already owns this very identity, or has another one of
            // the same provider. A user with one Google account linked is refused a second here,
            // before the UNIQUE constraint would fail. It must precede the next test, which would
            // report the caller's own identity as somebody else's.
            if (owner == uid || Sql.Scalar(c, t, "SELECT 1 FROM auth_identities WHERE uid = $uid AND provider_id = $p", ("$uid", uid), ("$p", identity.ProviderId)) is not null)
                throw new AuthFailure(AuthFailure.ProviderAlreadyLinked, "This provider is already linked to the account");
            if (owner is not null)
            {
                throw identity.ProviderId == ProviderIds.Password
                    ? new AuthFailure(AuthFailure.EmailAlreadyInUse, "The e-mail address is already in use by another account")
                    : new AuthFailure(AuthFailure.CredentialAlreadyInUse, "This credential is already associated with a different user account");
            }

            AddIdentity(c, t, uid, identity);
            // COALESCE takes the first value that is not null, and the argument order differs on
            // purpose. A user named "Bo" who links an identity named "Ana" stays "Bo", while one
            // without a name becomes "Ana". For the password the new hash comes first, and linking
            // another provider passes null, which keeps the stored hash.
            Sql.Execute(c, t, """
                UPDATE auth_users SET anonymous = 0,
                    display_name = COALESCE(display_name, $name),
                    email = COALESCE(email, $email),
                    password_hash = COALESCE($hash, password_hash)
                WHERE uid = $uid
                """,
                ("$name", identity.DisplayName), ("$email", identity.Email),
                ("$hash", newHash), ("$uid", uid));
            // last_sign_in_ms is left alone, so linking does not reopen the window for Delete;
            // ReauthenticateAsync does.
            return ContinueSession(c, t, uid, refreshToken, identity.ProviderId);
        });
    }

    /// <summary>Proves again that the caller holds the credential; counts as a fresh sign-in.</summary>
    internal async Task<SessionAnswer> ReauthenticateAsync(string uid, string? refreshToken, CredentialWire? credential, string address, CancellationToken cancellationToken)
    {
        var proof = await ProvePasswordAsync(credential, address, cancellationToken);
        return _store.InTransaction((c, t) =>
        {
            RequireUser(c, t, uid);
            var identity = Verify(c, t, credential, proof);
            // An identity nobody owns gives null, which also differs from uid. Unlike a sign-in,
            // this path therefore refuses an unknown identity and creates no user for it.
            if (OwnerOf(c, t, identity.ProviderId, identity.ProviderUid) != uid)
                throw new AuthFailure(AuthFailure.UserMismatch, "The credential does not belong to the signed-in user");
            Sql.Execute(c, t, "UPDATE auth_users SET last_sign_in_ms = $now WHERE uid = $uid", ("$now", NowMs), ("$uid", uid));
            return ContinueSession(c, t, uid, refreshToken, identity.ProviderId);
        });
    }

    /// <summary>A password that matched its user's stored hash, checked outside any write transaction.</summary>
    private sealed record PasswordProof(string Email, string Uid, string StoredHash);

    /// <summary>
    /// Checks an e-mail and password credential before the write transaction: the hash takes a
    /// noticeable time and must not hold the database's write lock, and a failure must not take
    /// that lock at all. Failures count towards the throttle, which refuses at once past its limit.
    /// Null for any other kind of credential.
    /// </summary>
    private async Task<PasswordProof?> ProvePasswordAsync(CredentialWire? credential, string address, CancellationToken cancellationToken)
    {
        // A null credential passes through here too; Verify then reports it as an invalid
        // argument.
        if (credential?.ProviderId != ProviderIds.Password)
            return null;
        var email = ValidEmail(credential.Email);
        // Stands before the try, so a refusal by the throttle is not itself counted as a failed
        // attempt. It uses the normalized e-mail, so spelling one address in different cases does
        // not spread attempts over several counters.
        _throttle.Check(address, email);
        try
        {
            if (string.IsNullOrEmpty(credential.Password))
                throw new AuthFailure(AuthFailure.WrongPassword, "The password is invalid");
            string? owner, stored;
            // A plain read without a transaction. The connection is disposed before the slow hash
            // check starts.
            using (var connection = _store.Open())
            {
                owner = OwnerOf(connection, null, ProviderIds.Password, email);
                stored = owner is null ? null : Sql.Scalar(connection, null, "SELECT password_hash FROM auth_users WHERE uid = $uid", ("$uid", owner)) as string;
            }

            // The hasher is called for an unknown e-mail as well, with stored null, before the
            // refusal. The null tests after it refuse such a sign-in whatever the hasher answers,
            // and below them owner and stored are known to be set.
            if (!await _hasher.CheckAsync(credential.Password, stored, cancellationToken) || owner is null || stored is null)
            {
                // A user that has the identity but no stored hash ends in the second case, as a
                // wrong password.
                throw owner is null
                    ? new AuthFailure(AuthFailure.UserNotFound, "There is no user with this e-mail address")
                    : new AuthFailure(AuthFailure.WrongPassword, "The password is invalid");
            }

            _throttle.Succeeded(email);
            return new PasswordProof(email, owner, stored);
        }
        catch (AuthFailure)
        {
            // Unknown e-mails, empty passwords and wrong passwords arrive here. Cancellation and
            // database errors are no AuthFailure, so they pass by without counting as attempts.
            _throttle.Failed(address, email);
            throw;
        }
    }

    /// <summary>
    /// Deletes the caller with every identity and session, when the last sign-in is recent. Its
    /// ID tokens, still signed and unexpired, are refused from then on, and the erasure of the
    /// player's data is entered in the same transaction (<see cref="Erasure.AccountErasure"/> does it).
    /// </summary>
    internal void Delete(string uid)
    {
        var revoked = false;
        try
        {
            _store.InTransaction((c, t) =>
            {
                // Both a missing row and a null result turn into null here, so a second Delete of
                // the same user reports that the user does not exist.
                var lastSignIn = Sql.Scalar(c, t, "SELECT last_sign_in_ms FROM auth_users WHERE uid = $uid", ("$uid", uid)) as long?
                    ?? throw new AuthFailure(AuthFailure.UserNotFound, "The user does not exist");
                // With a window of 300 seconds the limit is 300,000 ms: a sign-in exactly that old
                // still passes, one a millisecond older is refused. The long factor keeps the
                // product from overflowing int.
                if (NowMs - lastSignIn > Settings.RecentLoginWindowSeconds * 1000L)
                    throw new AuthFailure(AuthFailure.RequiresRecentLogin, "This operation requires a recent sign-in; sign in again first");
                // This one statement also removes identities and refresh tokens, through the
                // cascades in the schema.
                Sql.Execute(c, t, "DELETE FROM auth_users WHERE uid = $uid", ("$uid", uid));
                _revoked.Revoke(c, t, uid);
                _erasures.Request(c, t, uid);
                revoked = true;
                // InTransaction expects a result from its body; this one is ignored.
                return 0;
            });
        }
        catch when (revoked)
        {
            // Reached when the transaction fails after its body has finished. The user then still
            // exists, so the revocation is withdrawn before the error goes on to the caller.
            _revoked.Forget(uid);
            throw;
        }
    }

    /// <summary>
    /// Looks the session up by the hash of its token and issues a new ID token. The refresh token
    /// goes back unchanged, and last_sign_in_ms is not touched, so a refresh does not count as a
    /// recent sign-in.
    /// </summary>
    internal SessionAnswer Refresh(string? refreshToken) =>
        _store.InTransaction((c, t) =>
        {
            using var command = Sql.Command(c, t, "SELECT uid, sign_in_provider FROM auth_refresh_tokens WHERE token_hash = $h", ("$h", TokenHash.Hex(refreshToken ?? "")));
            using var reader = command.ExecuteReader();
            // The empty test comes first, so a missing token is refused whatever the query found.
            // Unknown, signed-out and deleted sessions all give the same answer.
            if (string.IsNullOrEmpty(refreshToken) || !reader.Read())
                throw new AuthFailure(AuthFailure.UserTokenExpired, "The session has ended; sign in again");
            var (uid, provider) = (reader.GetString(0), reader.GetString(1));
            // The provider is read from the session row, so the new ID token names the one this
            // session last signed in or was linked with.
            return Answer(c, t, uid, refreshToken, provider);
        });

    /// <summary>Ends a session; unknown tokens are ignored, so signing out twice is harmless.</summary>
    internal void Revoke(string? refreshToken)
    {
        if (string.IsNullOrEmpty(refreshToken))
            return;
        _store.InTransaction((c, t) => Sql.Execute(c, t, "DELETE FROM auth_refresh_tokens WHERE token_hash = $h", ("$h", TokenHash.Hex(refreshToken ?? ""))));
    }

    internal UserWire GetUser(string uid) =>
        _store.InTransaction((c, t) => ReadUser(c, t, uid) ?? throw new AuthFailure(AuthFailure.UserNotFound, "The user does not exist"));

    /// <summary>Creates a user for tests and demos, with an optional identity that is taken as given.</summary>
    internal SessionAnswer Issue(IssueIdentityRequest request)
    {
        // Without a provider the result is an anonymous user, here with an optional display name;
        // the other fields of the request are not read.
        if (request.ProviderId is null)
            return _store.InTransaction((c, t) => StartSession(c, t, CreateUser(c, t, anonymous: true, null, request.DisplayName, null), ProviderIds.Anonymous));

        VerifiedIdentity identity;
        string? hash = null;
        switch (request.ProviderId)
        {
            case ProviderIds.Password:
                var email = ValidEmail(request.Email);
                // Hashed before the transaction starts, as in SignUp, and under the same length
                // rules.
                hash = HashNewPassword(request.Password);
                identity = new VerifiedIdentity(ProviderIds.Password, email, request.DisplayName, email);
                break;
            case ProviderIds.Google or ProviderIds.Twitter or ProviderIds.Apple:
                if (string.IsNullOrWhiteSpace(request.ProviderUid) || request.ProviderUid.Length > 256)
                    throw new AuthFailure("invalid_argument", "providerUid is required");
                // No provider token is checked here. A later sign-in reaches this user when its
                // credential proves the same provider and providerUid.
                identity = new VerifiedIdentity(request.ProviderId, request.ProviderUid, request.DisplayName, request.Email);
                break;
            default:
                throw new AuthFailure("invalid_argument", "Unknown providerId: " + request.ProviderId);
        }

        return _store.InTransaction((c, t) =>
        {
            // Issuing the same identity twice fails, where a credential sign-in would return the
            // existing user.
            if (OwnerOf(c, t, identity.ProviderId, identity.ProviderUid) is not null)
                throw new AuthFailure(AuthFailure.CredentialAlreadyInUse, "This identity already has a user");
            return StartSession(c, t, CreateUser(c, t, anonymous: false, identity, request.DisplayName, hash), identity.ProviderId);
        });
    }

    /// <summary>The identity a credential proves; <see cref="AuthFailure"/> when it proves none.</summary>
    private VerifiedIdentity Verify(SqliteConnection c, SqliteTransaction t, CredentialWire? credential, PasswordProof? proof, bool linking = false)
    {
        if (credential is null || string.IsNullOrEmpty(credential.ProviderId))
            throw new AuthFailure("invalid_argument", "A credential with a providerId is required");

        switch (credential.ProviderId)
        {
            case ProviderIds.Google or ProviderIds.Apple:
                return _providerTokens.Verify(credential.ProviderId, credential.IdToken)
                    ?? throw new AuthFailure(AuthFailure.InvalidCredential, "The supplied credential is malformed or has expired");
            case ProviderIds.Twitter:
                // Runs on the open transaction, so whatever it reads belongs to the same state as
                // the writes that follow.
                return TwitterEndpoints.VerifyAccessToken(c, t, _settings, credential.AccessToken, credential.Secret)
                    ?? throw new AuthFailure(AuthFailure.InvalidCredential, "The supplied credential is malformed or has expired");
            case ProviderIds.Password:
                var email = ValidEmail(credential.Email);
                if (string.IsNullOrEmpty(credential.Password))
                    throw new AuthFailure(AuthFailure.WrongPassword, "The password is invalid");
                if (linking)
                {
                    // Link has already made this check while hashing. Repeating it keeps the rule
                    // in force for any caller that passes linking.
                    CheckNewPassword(credential.Password);
                    return new VerifiedIdentity(ProviderIds.Password, email, null, email);
                }

                // checked by ProvePasswordAsync; here only that nothing changed since
                if (proof is null || proof.Email != email)
                    throw new InvalidOperationException("A password credential must be proved before the transaction");
                // Time passes between the proof and this transaction, so owner and hash are read
                // again.
                var owner = OwnerOf(c, t, ProviderIds.Password, email)
                    ?? throw new AuthFailure(AuthFailure.UserNotFound, "There is no user with this e-mail address");
                var stored = Sql.Scalar(c, t, "SELECT password_hash FROM auth_users WHERE uid = $uid", ("$uid", owner)) as string;
                // Compares the stored text and does not hash again, which keeps the transaction
                // short. If the proof was made against one hash and the row now holds another, the
                // password was changed in between and the sign-in is refused.
                if (owner != proof.Uid || stored != proof.StoredHash)
                    throw new AuthFailure(AuthFailure.WrongPassword, "The password is invalid");
                return new VerifiedIdentity(ProviderIds.Password, email, null, email);
            default:
                throw new AuthFailure(AuthFailure.InvalidCredential, "Unknown provider: " + credential.ProviderId);
        }
    }

    private string CreateUser(SqliteConnection c, SqliteTransaction t, bool anonymous, VerifiedIdentity? identity, string? displayName, string? passwordHash)
    {
        // 28 characters drawn from 62 give about 166 bits, so a clash is not a practical concern;
        // the primary key would reject one.
        var uid = RandomNumberGenerator.GetString(UidAlphabet, 28);
        var now = NowMs;
        // Both times take the same $now, so a new user counts as recently signed in. An explicit
        // display name wins over the identity's.
        Sql.Execute(c, t, """
            INSERT INTO auth_users(uid, anonymous, created_ms, last_sign_in_ms, display_name, email, password_hash)
            VALUES ($uid, $anon, $now, $now, $name, $email, $hash)
            """,
            ("$uid", uid), ("$anon", anonymous ? 1 : 0), ("$now", now), ("$name", displayName ?? identity?.DisplayName),
            ("$email", identity?.Email), ("$hash", passwordHash));
        // Must follow the user's insert, because the identity row refers to it.
        if (identity is not null)
            AddIdentity(c, t, uid, identity);
        return uid;
    }

    /// <summary>
    /// Name and e-mail are kept here as the provider gave them, apart from those of the user row,
    /// which can differ after a link. There is no check for duplicates: callers look first with
    /// OwnerOf, and the table's constraints stand behind them.
    /// </summary>
    private void AddIdentity(SqliteConnection c, SqliteTransaction t, string uid, VerifiedIdentity identity) =>
        Sql.Execute(c, t, """
            INSERT INTO auth_identities(provider_id, provider_uid, uid, display_name, email, linked_ms)
            VALUES ($p, $pu, $uid, $name, $email, $now)
            """,
            ("$p", identity.ProviderId), ("$pu", identity.ProviderUid), ("$uid", uid),
            ("$name", identity.DisplayName), ("$email", identity.Email), ("$now", NowMs));

    /// <summary>
    /// Null when no user has the identity. The transaction is optional because ProvePasswordAsync
    /// reads without one.
    /// </summary>
    private static string? OwnerOf(SqliteConnection c, SqliteTransaction? t, string providerId, string providerUid) =>
        Sql.Scalar(c, t, "SELECT uid FROM auth_identities WHERE provider_id = $p AND provider_uid = $pu", ("$p", providerId), ("$pu", providerUid)) as string;

    private static void RequireUser(SqliteConnection c, SqliteTransaction t, string uid)
    {
        if (Sql.Scalar(c, t, "SELECT 1 FROM auth_users WHERE uid = $uid", ("$uid", uid)) is null)
            throw new AuthFailure(AuthFailure.UserNotFound, "The user does not exist");
    }

    private SessionAnswer StartSession(SqliteConnection c, SqliteTransaction t, string uid, string provider)
    {
        // 32 random bytes, or 256 bits. Only the hash is stored, so the token itself leaves in
        // this answer and cannot be read back from the database later.
        var refreshToken = Base64Url.Encode(RandomNumberGenerator.GetBytes(32));
        Sql.Execute(c, t, "INSERT INTO auth_refresh_tokens(token_hash, uid, sign_in_provider, created_ms) VALUES ($h, $uid, $p, $now)",
            ("$h", TokenHash.Hex(refreshToken)), ("$uid", uid), ("$p", provider), ("$now", NowMs));
        return Answer(c, t, uid, refreshToken, provider);
    }

    /// <summary>Keeps the caller's session when its refresh token is theirs, else starts one.</summary>
    private SessionAnswer ContinueSession(SqliteConnection c, SqliteTransaction t, string uid, string? refreshToken, string provider)
    {
        // The update serves as the check too: one changed row means that the token exists and
        // belongs to uid. An ended session or another user's token changes none and leads to a new
        // session. Recording the provider makes later refreshes name the newly proved one.
        if (!string.IsNullOrEmpty(refreshToken)
            && Sql.Execute(c, t, "UPDATE auth_refresh_tokens SET sign_in_provider = $p WHERE token_hash = $h AND uid = $uid",
                ("$p", provider), ("$h", TokenHash.Hex(refreshToken)), ("$uid", uid)) == 1)
            return Answer(c, t, uid, refreshToken, provider);
        return StartSession(c, t, uid, provider);
    }

    private SessionAnswer Answer(SqliteConnection c, SqliteTransaction t, string uid, string refreshToken, string provider)
    {
        // Read after the caller's writes on the same transaction, so the answer already shows
        // them: after a link, for instance, IsAnonymous is false. Throwing here rolls those writes
        // back.
        var user = ReadUser(c, t, uid) ?? throw new AuthFailure(AuthFailure.UserNotFound, "The user does not exist");
        var idToken = _idTokens.Issue(uid, _options.IdTokenLifetime, new JsonObject
        {
            ["sign_in_provider"] = provider,
            ["anonymous"] = user.IsAnonymous,
        });
        return new SessionAnswer(idToken, refreshToken, (long)_options.IdTokenLifetime.TotalSeconds, user);
    }

    /// <summary>
    /// Gives null for an unknown uid and leaves it to the callers to turn that into a failure.
    /// Columns are read by position, so a change to either SELECT must be matched in the reads
    /// below.
    /// </summary>
    private static UserWire? ReadUser(SqliteConnection c, SqliteTransaction t, string uid)
    {
        using var userCommand = Sql.Command(c, t,
            "SELECT anonymous, created_ms, last_sign_in_ms, display_name, email FROM auth_users WHERE uid = $uid", ("$uid", uid));
        using var user = userCommand.ExecuteReader();
        if (!user.Read())
            return null;

        var providers = new List<ProviderInfoWire>();
        // Oldest link first; the provider id settles the order of identities linked in the same
        // millisecond, so the list stays stable between calls.
        using (var identityCommand = Sql.Command(c, t,
            "SELECT provider_id, provider_uid, display_name, email FROM auth_identities WHERE uid = $uid ORDER BY linked_ms, provider_id", ("$uid", uid)))
        using (var identities = identityCommand.ExecuteReader())
        {
            while (identities.Read())
            {
                providers.Add(new ProviderInfoWire(identities.GetString(0), identities.GetString(1),
                    identities.IsDBNull(2) ? null : identities.GetString(2), identities.IsDBNull(3) ? null : identities.GetString(3)));
            }
        }

        return new UserWire(uid, user.GetInt64(0) != 0, user.GetInt64(1), user.GetInt64(2),
            user.IsDBNull(3) ? null : user.GetString(3), user.IsDBNull(4) ? null : user.GetString(4), providers);
    }

    /// <summary>The hash of a password to be linked, after the checks <see cref="Verify"/> makes first.</summary>
    private string HashLinkedPassword(CredentialWire credential)
    {
        // Called only for its exception. With the e-mail tested first, a request with a bad
        // address and a weak password reports the address, as Verify would.
        ValidEmail(credential.Email);
        if (string.IsNullOrEmpty(credential.Password))
            throw new AuthFailure(AuthFailure.WrongPassword, "The password is invalid");
        return HashNewPassword(credential.Password);
    }

    /// <summary>
    /// The length check runs first, so a refused password costs no hashing.
    /// </summary>
    private string HashNewPassword(string? password) =>
        _hasher.Hash(CheckNewPassword(password), Settings.PasswordHashIterations);

    /// <summary>
    /// Both limits are inclusive: with a minimum of 8, seven characters are refused and eight pass.
    /// Length counts UTF-16 units, so an emoji can count as two. Null is reported as too weak.
    /// </summary>
    private string CheckNewPassword(string? password)
    {
        if (password is null || password.Length < Settings.MinPasswordLength)
            throw new AuthFailure(AuthFailure.WeakPassword, $"The password must be at least {Settings.MinPasswordLength} characters long");
        if (password.Length > Settings.MaxPasswordLength)
            throw new AuthFailure("invalid_argument", $"The password must be at most {Settings.MaxPasswordLength} characters long");
        return password;
    }

    /// <summary>The e-mail trimmed and in lower case, so that one address is one identity.</summary>
    private static string ValidEmail(string? email)
    {
        var value = email?.Trim().ToLowerInvariant() ?? "";
        var at = value.IndexOf('@', StringComparison.Ordinal);
        var valid = value.Length is > 2 and <= 254
            && at > 0 && at == value.LastIndexOf('@') && at < value.Length - 1
            && value.IndexOf('.', at) is var dot && dot > at + 1 && dot < value.Length - 1
            && !value.Any(ch => char.IsWhiteSpace(ch) || char.IsControl(ch) || ch is '<' or '>' or '(' or ')' or ',' or ';' or ':' or '\\' or '"' or '[' or ']');
        return valid ? value : throw new AuthFailure(AuthFailure.InvalidEmail, "The e-mail address is badly formatted");
    }
}
