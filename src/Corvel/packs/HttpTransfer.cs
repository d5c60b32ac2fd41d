using System.Buffers;
using System.Net;

namespace Corvel;

/// <summary>
/// The one HTTP client of the resource store and the transfers made with it. Each transfer has its
/// own time-out; a body shorter than its announced length fails.
/// </summary>
public static class HttpTransfer
{
    private const int CopyBufferSize = 81920;

    public static HttpClient Client { get; } = new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = 64,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = TimeSpan.FromSeconds(15),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// Fetches <see cref="TransferHandle.Url"/> into memory, or into <paramref name="savePath"/>
    /// (written to a temporary name and moved into place) when one is given. The handle is finished
    /// with the outcome before this returns; the bytes are returned on success in memory mode.
    /// </summary>
    public static async Task<byte[]?> RunAsync(TransferHandle handle, TimeSpan timeout, string? savePath)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(handle.Token);
        if (timeout > TimeSpan.Zero) deadline.CancelAfter(timeout);
        var status = 0;
        string? temp = null;
        try
        {
            using var response = await Client.GetAsync(handle.Url, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                handle.Finish("HTTP/1.1 " + status + " " + response.ReasonPhrase, status, false, true);
                return null;
            }
            var length = response.Content.Headers.ContentLength ?? -1;
            handle.SetTotal(length);
            await using var body = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
            if (savePath == null && length is > 0 and <= DirectReadLimit)
            {
                var bytes = await ReadExactAsync(body, (int)length, handle, deadline.Token).ConfigureAwait(false);
                handle.Finish(null, status, false, false);
                return bytes;
            }
            Stream sink;
            MemoryStream? memory = null;
            if (savePath != null)
            {
                temp = AtomicFile.TempNameFor(savePath);
                var directory = Path.GetDirectoryName(Path.GetFullPath(savePath));
                if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
                sink = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 81920, useAsync: true);
            }
            else
            {
                sink = memory = new MemoryStream(length > 0 && length < int.MaxValue ? (int)length : 16384);
            }
            await using (sink.ConfigureAwait(false))
            {
                // Pooled: a fresh copy buffer per transfer is garbage the size of a small file each time.
                var buffer = ArrayPool<byte>.Shared.Rent(CopyBufferSize);
                try
                {
                    int read;
                    while ((read = await body.ReadAsync(buffer.AsMemory(0, CopyBufferSize), deadline.Token).ConfigureAwait(false)) > 0)
                    {
                        await sink.WriteAsync(buffer.AsMemory(0, read), deadline.Token).ConfigureAwait(false);
                        handle.AddReceived(read);
                    }
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                }
                if (length >= 0 && handle.Received != length)
                    throw new IOException($"the body ended after {handle.Received} of {length} bytes");
            }
            if (savePath != null)
            {
                AtomicFile.Commit(temp!, savePath);
                temp = null;
            }
            handle.Finish(null, status, false, false);
            return memory?.ToArray() ?? [];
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
        }
    }

    /// <summary>Bodies up to this announced length are read straight into an array of that length.</summary>
    private const int DirectReadLimit = 16 * 1024 * 1024;

    /// <summary>Reads a body of the announced length into one array; a body that ends early fails.</summary>
    private static async Task<byte[]> ReadExactAsync(Stream body, int length, TransferHandle handle, CancellationToken token)
    {
        var bytes = new byte[length];
        var filled = 0;
        while (filled < length)
        {
            var read = await body.ReadAsync(bytes.AsMemory(filled), token).ConfigureAwait(false);
            if (read == 0) throw new IOException($"the body ended after {filled} of {length} bytes");
            filled += read;
            handle.AddReceived(read);
        }
        return bytes;
    }
}
