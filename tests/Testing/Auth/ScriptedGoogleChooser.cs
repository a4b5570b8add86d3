using Orvane.Platform.Auth.Providers;

namespace Orvane.Testing.Auth;

/// <summary>
/// The Google account chooser of a headless test: it answers with the account named by
/// <see cref="Choice"/> (id or e-mail; null cancels) and remembers what it was offered.
/// </summary>
public sealed class ScriptedGoogleChooser : IGoogleAccountChooser
{
    private readonly List<IReadOnlyList<StandInIdentity>> _offered = [];

    public string? Choice { get; set; }

    /// <summary>Set to keep the chooser open until the test completes it or the sign-in is cancelled.</summary>
    public TaskCompletionSource<StandInIdentity?>? Hold { get; set; }

    public IReadOnlyList<IReadOnlyList<StandInIdentity>> Offered => _offered;

    public async Task<StandInIdentity?> ChooseAsync(IReadOnlyList<StandInIdentity> accounts, CancellationToken cancellationToken)
    {
        _offered.Add(accounts);
        if (Hold is { } hold)
            return await hold.Task.WaitAsync(cancellationToken);
        return Choice is null ? null : accounts.FirstOrDefault(a => a.Id == Choice || a.Email == Choice)
            ?? new StandInIdentity(Choice, Choice, null);
    }
}
