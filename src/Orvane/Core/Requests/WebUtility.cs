namespace Orvane.Core.Requests;

using Engine.Assets;

/// <summary>
/// Plain downloads outside the dispatcher: no work item, no retry. A status of 400 or more is an
/// <see cref="HttpException"/>, a failed exchange a <see cref="NetworkException"/>. Continuations
/// resume on the caller's context.
/// </summary>
public static class WebUtility
{
    private static readonly HttpClient Http = new() { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    /// <summary>
    /// Downloads <paramref name="url"/> into <paramref name="filename"/> inside the folder
    /// <paramref name="localPath"/> (created when missing) and tells whether the file exists
    /// afterwards. A name that would leave the folder is refused before anything is fetched.
    /// </summary>
    public static async Task<bool> DownloadFile(string url, string localPath, string filename)
    {
        var target = InsideFolder(localPath, filename);
        var bytes = await DownloadData(url);
        await FileUtility.WriteBytesToFile(target, bytes);
        return File.Exists(target);
    }

    /// <summary>The image at <paramref name="uri"/> (PNG), or null after the error line "Failed to download image: "; never throws.</summary>
    public static async Task<Texture2D?> GetRemoteTexture(string uri, int? timeout = null)
    {
        try
        {
            var bytes = await GetAsync(uri, timeout);
            if (!Texture2D.TryReadPngSize(bytes, out var width, out var height))
            {
                throw new NetworkException("The answer is not an image");
            }

            return new Texture2D(Path.GetFileName(new Uri(uri).AbsolutePath), width, height, encoded: bytes);
        }
        catch (Exception e)
        {
            TLog.Error("Failed to download image: " + e.Message);
            return null;
        }
    }

    public static async Task<string> DownloadString(string url)
    {
        var bytes = await GetAsync(url, null);
        return System.Text.Encoding.UTF8.GetString(bytes);
    }

    public static Task<byte[]> DownloadData(string url) => GetAsync(url, null);

    /// <summary>The full path of <paramref name="filename"/> in <paramref name="folder"/>; refuses a name that leads elsewhere.</summary>
    internal static string InsideFolder(string folder, string filename)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(filename);
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, filename));
        if (!full.StartsWith(root, StringComparison.Ordinal) || full.Length == root.Length)
        {
            throw new ArgumentException("The file name leads outside its folder", nameof(filename));
        }

        return full;
    }

    private static async Task<byte[]> GetAsync(string url, int? timeoutSeconds)
    {
        using var timeout = timeoutSeconds is { } seconds
            ? new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(0, seconds)), TimeUtility.Clock)
            : new CancellationTokenSource();
        try
        {
            var address = new Uri(url, UriKind.Absolute);
            using var response = await Http.GetAsync(address, timeout.Token);
            var status = (int)response.StatusCode;
            if (status >= 400)
            {
                throw HttpException.ForStatus(status, "GET", address);
            }

            return await response.Content.ReadAsByteArrayAsync(timeout.Token);
        }
        catch (Exception e) when (NetworkException.FromFailedExchange(e, timeout.Token) is { } failure)
        {
            throw failure;
        }
    }
}
