/*
 * Reads stored objects from the server: their download address, metadata and bytes. Root makes the
 * references callers hold, and the read methods of a reference lead back here. Each read checks
 * Failures before anything is sent and gets its address from ObjectUrl. Address and metadata come
 * as JSON through SendAsync, while bytes are streamed from the raw client so that the size limit
 * can stop them midway.
 */
using System.Globalization;
using Orvane.Platform.Backend;

namespace Orvane.Platform.Files;

/// <summary>File storage over HTTP to the local server. Reads need no sign-in.</summary>
public sealed class HttpFileStorage(BackendHttp http) : IFileStorage
{
    public FailureSwitch Failures { get; } = new();

    public StorageReference Root(string bucket)
    {
        var name = bucket.StartsWith("gs://", StringComparison.Ordinal) ? bucket["gs://".Length..].TrimEnd('/') : bucket;
        ArgumentException.ThrowIfNullOrEmpty(name, nameof(bucket));
        return new StorageReference(this, name, "");
    }

    public async Task<Uri> GetDownloadUrlAsync(StorageReference reference)
    {
        Failures.ThrowIfSet();
        var answer = await http.SendAsync(HttpMethod.Get, ObjectUrl(reference, "download-url"));
        return new Uri(answer?["downloadUrl"]?.GetValue<string>()
            ?? throw new BackendException(BackendErrorKind.Server, "bad_response", "The storage sent no download address", 200));
    }

    public async Task<StorageMetadata> GetMetadataAsync(StorageReference reference)
    {
        Failures.ThrowIfSet();
        var answer = await http.SendAsync(HttpMethod.Get, ObjectUrl(reference, "metadata"))
            ?? throw new BackendException(BackendErrorKind.Server, "bad_response", "The storage sent no metadata", 200);
        // An update time without an offset is read as UTC and one with an offset is converted:
        // 12:00+02:00 becomes 10:00 UTC.
        return new StorageMetadata(
            reference.Bucket,
            answer["name"]!.GetValue<string>(),
            answer["size"]!.GetValue<long>(),
            answer["md5Hash"]!.GetValue<string>(),
            answer["contentType"]!.GetValue<string>(),
            DateTime.Parse(answer["updated"]!.GetValue<string>(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal));
    }

    public async Task<byte[]> GetBytesAsync(StorageReference reference, long maxDownloadSizeBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxDownloadSizeBytes);
        Failures.ThrowIfSet();
        var url = ObjectUrl(reference, "o") + "&maxBytes=" + maxDownloadSizeBytes.ToString(CultureInfo.InvariantCulture);
        HttpResponseMessage response;
        try
        {
            // Returns once the headers are in; otherwise the client would buffer the whole body
            // before the loop below could count it.
            response = await http.Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
        }
        catch (HttpRequestException e)
        {
            throw new BackendException(BackendErrorKind.Network, "network_error", "Network error: " + e.Message, 0, e);
        }

        using (response)
        {
            if (!response.IsSuccessStatusCode)
                throw BackendHttp.ToException((int)response.StatusCode, await response.Content.ReadAsStringAsync());

            // the limit holds even if the server sent more than it announced
            await using var body = await response.Content.ReadAsStreamAsync();
            using var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int read;
            while ((read = await body.ReadAsync(chunk)) > 0)
            {
                // Checked before the write, so the buffer never outgrows the limit. With a limit
                // of 100 and 60 bytes held, 40 more pass and 41 throw.
                if (buffer.Length + read > maxDownloadSizeBytes)
                    throw new BackendException(BackendErrorKind.TooLarge, "download_size_exceeded",
                        $"The object is larger than the allowed {maxDownloadSizeBytes} bytes", 413);
                buffer.Write(chunk, 0, read);
            }

            return buffer.ToArray();
        }
    }

    private static string ObjectUrl(StorageReference reference, string operation)
    {
        if (reference.Path.Length == 0)
            throw new ArgumentException("The bucket root is not an object", nameof(reference));
        // Escaping keeps the path one query value: "a/b&c.png" is sent as "a%2Fb%26c.png".
        return $"storage/b/{Uri.EscapeDataString(reference.Bucket)}/{operation}?name={Uri.EscapeDataString(reference.Path)}";
    }
}
