/*
 * Downloads one file over HTTP and replaces the local copy only after the body passes its checks.
 * Start runs RunAsync on the thread pool; it wraps FetchAsync, turns any exception into a false
 * Result and sets the completed flag last. The polling thread should therefore wait for Completed
 * before reading Result, then call FlushLogs. Progress counters are shared through Interlocked and
 * log lines through a lock on the list.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Corvel.Engine;

namespace Corvel;

/// <summary>
/// One conditional GET of a bootstrap file, run off the main thread (the check of the file's cache
/// record too, so the files of a batch are digested side by side). A full answer is streamed to the
/// file's path + ".download", checked (announced length, and the expected digest when one is known),
/// and only then moved over the file; the cache record is written last. The main thread polls
/// <see cref="Completed"/> and <see cref="Progress"/> and writes <see cref="Logs"/> to the log.
/// </summary>
internal sealed class CdnFetch
{
    public const string TempSuffix = ".download";

    /// <summary>
    /// Written by the worker and read by the poller, through Interlocked so that a 64-bit value is
    /// not read half-written on a 32-bit process.
    /// </summary>
    private long m_received;
    private long m_total = -1;
    /// <summary>
    /// Volatile, and set after Result, so a thread that sees true also sees the final Result.
    /// </summary>
    private volatile bool m_completed;

    public required string Url { get; init; }
    public required string DestPath { get; init; }
    public int TimeoutSec { get; init; } = ApkResourceBootstrap.FileDownloadTimeoutSec;

    /// <summary>MD5 digest text the body must have, when a list gives one.</summary>
    public string? ExpectedMd5 { get; init; }

    public bool Completed => m_completed;

    /// <summary>True once the file holds the current remote content.</summary>
    public bool Result { get; private set; }

    /// <summary>Fraction 0..1 of the body received; 0 while the length is unknown.</summary>
    public float Progress
    {
        get
        {
            // With 50 of 200 bytes received this gives 0.25. An unknown (-1) or zero total gives 0
            // and avoids the division; the clamp covers a body longer than announced.
            var total = Interlocked.Read(ref m_total);
            return total > 0 ? Math.Clamp(Interlocked.Read(ref m_received) / (float)total, 0f, 1f) : 0f;
        }
    }

    public List<(LogLevel level, string text)> Logs { get; } = new();

    /// <summary>
    /// The token is not handed to Task.Run itself: a task cancelled before it began would skip
    /// RunAsync, and Completed would stay false.
    /// </summary>
    public Task Start(CancellationToken abort) => Task.Run(() => RunAsync(abort));

    private async Task RunAsync(CancellationToken abort)
    {
        try { Result = await FetchAsync(abort).ConfigureAwait(false); }
        catch (Exception ex)
        {
            Warn("download fail " + Url + " err=" + ex.Message);
            Result = false;
        }
        finally { m_completed = true; }
    }

    private async Task<bool> FetchAsync(CancellationToken abort)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(abort);
        // One time limit covers the cache check, the headers and the body together, and the
        // caller's abort ends it sooner. A TimeoutSec of 0 or less counts as 1 second.
        deadline.CancelAfter(TimeSpan.FromSeconds(Math.Max(1, TimeoutSec)));
        var cache = ApkResourceBootstrap.ReadDownloadCache(Url, DestPath, out var cacheWarning);
        if (cacheWarning != null) lock (Logs) Logs.Add((LogLevel.Warning, cacheWarning));
        using var request = new HttpRequestMessage(HttpMethod.Get, Url);
        request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true };
        if (cache != null)
        {
            // The entity tag is preferred and the date is used only without one. With no record,
            // or with both empty, the request is unconditional and asks for the full body.
            if (cache.etag.Length > 0) request.Headers.TryAddWithoutValidation("If-None-Match", cache.etag);
            else if (cache.modified.Length > 0) request.Headers.TryAddWithoutValidation("If-Modified-Since", cache.modified);
        }

        HttpResponseMessage response;
        try
        {
            // Returns once the headers are in, so the body can be streamed to disk and counted for
            // Progress instead of being buffered in memory first.
            response = await HttpTransfer.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or IOException)
        {
            // A cancellation by the caller's abort is also logged as "timed out", since both
            // arrive through the linked token.
            Warn("download fail " + Url + " err=" + (ex is OperationCanceledException ? "timed out" : ex.Message));
            return false;
        }
        // Ties the response's disposal to this method, covering the early returns below as well.
        using var _ = response;
        var status = (int)response.StatusCode;
        if (response.StatusCode == HttpStatusCode.NotModified)
        {
            // A 304 is believed only when a record supplied the validators; file and record then
            // stay as they are.
            if (cache != null)
            {
                Info("unchanged (304) " + Path.GetFileName(DestPath));
                return true;
            }
            Warn("download fail " + Url + " err=304 without a cache record");
            return false;
        }
        if (status >= 400)
        {
            Warn("download fail " + Url + " err=HTTP " + status + " " + response.ReasonPhrase);
            return false;
        }
        // Other success codes are refused too: a 206, for instance, carries only part of the file.
        if (status != 200)
        {
            Warn("download fail " + Url + " err=unexpected HTTP " + status);
            return false;
        }

        // Without an announced length this is -1: Progress stays 0 and the length check below is
        // skipped.
        var announced = response.Content.Headers.ContentLength ?? -1;
        Interlocked.Exchange(ref m_total, announced);
        var temp = DestPath + TempSuffix;
        string hash;
        long length;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(DestPath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Both digests are built while streaming, so the file need not be read again: SHA-256
            // goes into the cache record, MD5 is compared with ExpectedMd5.
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            // Body and sink are closed at the end of this block, before the temporary file is
            // deleted or moved.
            await using (var body = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false))
            await using (var sink = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 65536, useAsync: true))
            {
                var buffer = new byte[65536];
                int n;
                while ((n = await body.ReadAsync(buffer, deadline.Token).ConfigureAwait(false)) > 0)
                {
                    await sink.WriteAsync(buffer.AsMemory(0, n), deadline.Token).ConfigureAwait(false);
                    sha.AppendData(buffer, 0, n);
                    md5.AppendData(buffer, 0, n);
                    Interlocked.Add(ref m_received, n);
                }
                await sink.FlushAsync(deadline.Token).ConfigureAwait(false);
                length = sink.Length;
            }
            // This path returns instead of throwing, so it deletes the temporary file itself.
            if (length == 0)
            {
                AtomicFile.TryDelete(temp);
                Warn("download fail " + Url + " err=empty body");
                return false;
            }
            if (announced >= 0 && length != announced)
                throw new InvalidDataException("body of " + length + " bytes, " + announced + " announced");
            var digest = Convert.ToHexString(md5.GetHashAndReset());
            if (ExpectedMd5 != null && !string.Equals(digest, ExpectedMd5, StringComparison.OrdinalIgnoreCase))
                throw new InvalidDataException("digest " + digest + ", the version list gives " + ExpectedMd5);
            hash = Convert.ToBase64String(sha.GetHashAndReset());
            // Runs only after the checks have passed, so a rejected body leaves the old file and
            // its sidecars alone. It precedes the move, so the sidecars go before the new file
            // takes its place.
            ApkResourceBootstrap.RemoveDatabaseSidecars(DestPath);
            AtomicFile.Commit(temp, DestPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or HttpRequestException or OperationCanceledException)
        {
            AtomicFile.TryDelete(temp);
            var what = ex is OperationCanceledException ? "timed out" : ex.Message;
            // Network, timeout and content errors are logged as a failed download; other I/O and
            // access errors as a failed save. HttpIOException is named because it derives from
            // IOException.
            Warn((ex is HttpRequestException or HttpIOException or OperationCanceledException or InvalidDataException ? "download fail " + Url + " err=" : "save/cache " + DestPath + ": ") + what);
            return false;
        }

        // The file is in place: from here on the download counts as done.
        try
        {
            // Validators the server did not send are stored as "". If writing the record fails,
            // only a warning follows and the result stays true, because the new file is already in
            // place.
            var record = new DownloadCache
            {
                url = Url,
                etag = response.Headers.ETag?.ToString() ?? "",
                modified = response.Content.Headers.LastModified?.ToString("R") ?? "",
                hash = hash,
            };
            AtomicFile.Write(DestPath + DownloadCache.Suffix, record.ToJson());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Warn("save/cache " + DestPath + ": " + ex.Message);
        }
        return true;
    }

    private void Info(string text)
    {
        lock (Logs) Logs.Add((LogLevel.Info, ApkResourceBootstrap.LogPrefix + text));
    }

    private void Warn(string text)
    {
        lock (Logs) Logs.Add((LogLevel.Warning, ApkResourceBootstrap.LogPrefix + text));
    }

    /// <summary>Writes the collected lines to the log (main thread).</summary>
    public void FlushLogs()
    {
        // Shares its lock with Info and Warn, so a line added meanwhile waits for the Clear and is
        // not lost. Clearing keeps a second call from repeating lines.
        lock (Logs)
        {
            foreach (var (level, text) in Logs)
            {
                if (level == LogLevel.Warning) EngineLog.Warning(text);
                else EngineLog.Info(text);
            }
            Logs.Clear();
        }
    }
}
