using System.Buffers;
using System.Net;
using System.Security.Cryptography;

namespace Corvel;

/// <summary>
/// The one HTTP client of the resource store and the transfers made with it. Each transfer has its
/// own time-out and a bound on its body: the exact length the caller expects, or a ceiling. A body
/// that ends before its announced or expected length fails, and so does one that runs past its bound;
/// no buffer is sized from what a header claims.
/// </summary>
public static class HttpTransfer
{
    private const int CopyBufferSize = 81920;

    /// <summary>Redirects followed before a transfer fails.</summary>
    public const int MaxRedirects = 10;

    /// <summary>Largest first buffer of a memory transfer of known length; longer bodies grow it as they arrive.</summary>
    private const int FirstBufferLimit = 16 * 1024 * 1024;

    /// <summary>First buffer of a memory transfer whose length is not known.</summary>
    private const int UnknownLengthBuffer = 16 * 1024;

    public static HttpClient Client { get; } = new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = 64,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = TimeSpan.FromSeconds(15),
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = MaxRedirects,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// Creates the file a body is written to as it arrives, on the transfer's own thread: a write into
    /// the page cache does not wait, and an asynchronous file write would hop to another thread for
    /// each piece. Unbuffered: the pieces come in the copy buffer already, and a write buffer per file
    /// is garbage larger than a small file. Its folder is made when it is missing (the first file of a
    /// folder), rather than looked for before every file.
    /// </summary>
    private static FileStream CreateBeside(string path)
    {
        try { return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0, useAsync: false); }
        // A missing folder is reported either way on Unix: creating a file can only miss its folder.
        catch (Exception ex) when (ex is DirectoryNotFoundException or FileNotFoundException)
        {
            var directory = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
            return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0, useAsync: false);
        }
    }

    /// <summary>
    /// Fetches <see cref="TransferHandle.Url"/> into memory, or into <paramref name="savePath"/>
    /// (written to a temporary name and moved into place) when one is given. With
    /// <paramref name="expectedLength"/> (0 or more) the body must be exactly that long; otherwise it
    /// may not exceed <paramref name="maxBytes"/> (when positive). The handle is finished with the
    /// outcome before this returns; the bytes are returned on success in memory mode. With
    /// <paramref name="digest"/> the body is digested as it arrives, so that its check costs no second
    /// pass once the last byte is in (<see cref="TransferHandle.Digest"/>). With <paramref name="commit"/>
    /// a body fetched into <paramref name="savePath"/> is not moved into place here: the whole temporary
    /// file is handed over with its digest, and is removed unless <paramref name="commit"/> answers that
    /// it took it.
    /// </summary>
    public static async Task<byte[]?> RunAsync(TransferHandle handle, TimeSpan timeout, string? savePath, long expectedLength = -1, long maxBytes = -1, bool digest = false,
        Func<string, string?, bool>? commit = null)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(handle.Token);
        if (timeout > TimeSpan.Zero) deadline.CancelAfter(timeout);
        var status = 0;
        string? temp = null;
        string? staging = null; // the temporary name, released once the transfer is over (moved, deleted or committed)
        try
        {
            using var response = await Client.GetAsync(handle.Url, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                handle.Finish("HTTP/1.1 " + status + " " + response.ReasonPhrase, status, false, true);
                return null;
            }
            var announced = response.Content.Headers.ContentLength ?? -1;
            var exact = expectedLength >= 0;
            var bound = exact ? expectedLength : maxBytes > 0 ? maxBytes : long.MaxValue;
            if (exact && announced >= 0 && announced != expectedLength)
            {
                handle.Finish($"the answer announces {announced} bytes, {expectedLength} expected", status, false, false, lengthMismatch: true);
                return null;
            }
            if (!exact && announced > bound)
            {
                handle.Finish($"the answer announces {announced} bytes, more than the limit of {bound}", status, false, false);
                return null;
            }
            handle.SetTotal(exact ? expectedLength : announced);
            await using var body = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
            Stream sink;
            MemoryStream? memory = null;
            byte[] result = [];
            if (savePath != null)
            {
                temp = staging = AtomicFile.TempNameFor(savePath);
                sink = CreateBeside(temp);
            }
            else
            {
                sink = memory = new MemoryStream(exact ? (int)Math.Min(expectedLength, FirstBufferLimit) : UnknownLengthBuffer);
            }
            await using (sink.ConfigureAwait(false))
            {
                // Pooled: a fresh copy buffer per transfer is garbage the size of a small file each time.
                var buffer = ArrayPool<byte>.Shared.Rent(CopyBufferSize);
                using var hash = digest ? IncrementalHash.CreateHash(HashAlgorithmName.MD5) : null;
                try
                {
                    while (true)
                    {
                        // Never asks for more than one byte past the bound: enough to tell that a body runs over.
                        var left = bound - handle.Received;
                        var room = left == long.MaxValue ? left : left + 1; // unbounded: no overflow
                        var want = (int)Math.Min(CopyBufferSize, room);
                        var read = await body.ReadAsync(buffer.AsMemory(0, want), deadline.Token).ConfigureAwait(false);
                        if (read == 0) break;
                        if (handle.Received + read > bound)
                        {
                            handle.Finish(exact
                                ? $"the body runs past the {expectedLength} bytes expected"
                                : $"the body runs past the limit of {bound} bytes", status, false, false, lengthMismatch: exact);
                            return null;
                        }
                        hash?.AppendData(buffer, 0, read);
                        sink.Write(buffer, 0, read);
                        handle.AddReceived(read);
                    }
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                }
                var required = exact ? expectedLength : announced;
                if (required >= 0 && handle.Received != required)
                    throw new IOException($"the body ended after {handle.Received} of {required} bytes");
                if (hash != null) handle.Digest = Convert.ToHexString(hash.GetHashAndReset());
                if (memory != null) result = memory.Length == memory.Capacity ? memory.GetBuffer() : memory.ToArray();
            }
            if (savePath != null && commit != null)
            {
                if (commit(temp!, handle.Digest)) temp = null;
            }
            else if (savePath != null)
            {
                AtomicFile.Commit(temp!, savePath);
                temp = null;
            }
            handle.Finish(null, status, false, false);
            return result;
        }
        catch (OperationCanceledException)
        {
            handle.Finish(handle.Token.IsCancellationRequested ? "Request aborted" : "Request timeout", status, true, false);
            return null;
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or UnauthorizedAccessException)
        {
            handle.Finish(ex.Message, status, true, false);
            return null;
        }
        finally
        {
            if (temp != null) AtomicFile.TryDelete(temp);
            if (staging != null) AtomicFile.Release(staging);
        }
    }
}
