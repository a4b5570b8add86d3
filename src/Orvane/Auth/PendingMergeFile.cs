using System.Text.Json;
using Engine.IO;

namespace Orvane.Auth;

/// <summary>
/// The previous account of a merge not yet done, kept on disk so that a merge interrupted by the
/// app's end (between the switch of account and the merge) is offered again at the next start. The
/// file holds a bearer token, so it is replaced whole and readable by this user only, as the
/// session file is.
/// </summary>
public sealed class PendingMergeFile(string path)
{
    public const string FileName = "pending-merge.json";

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public string FilePath { get; } = path ?? throw new ArgumentNullException(nameof(path));

    /// <summary>The kept account; null when there is none or the file cannot be read.</summary>
    public PreviousAccount? Load()
    {
        try
        {
            return AtomicFile.ReadAllTextOrNull(FilePath) is { } text
                   && JsonSerializer.Deserialize<PreviousAccount>(text, Json) is { UserId.Length: > 0, BearerToken.Length: > 0 } account
                ? account
                : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Keeps <paramref name="account"/>, or forgets the kept one (null).</summary>
    public void Save(PreviousAccount? account)
    {
        if (account is null)
        {
            File.Delete(FilePath);
            return;
        }
        AtomicFile.Write(FilePath, stream => JsonSerializer.Serialize(stream, account, Json), secret: true);
    }
}
