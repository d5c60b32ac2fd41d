using Corvel.Engine;

namespace Corvel;

/// <summary>
/// A pack's head file asked for as soon as the version list showed that the local copy differs,
/// before the pack is opened. Opening the pack then takes its answer as the first of its attempts
/// instead of sending a request of its own; an answer nobody takes is dropped. Started on the
/// version list's transfer thread; answered, taken and dropped on the main thread.
/// </summary>
public sealed class HeadPrefetch
{
    private bool m_answered;
    private bool m_success;
    private byte[]? m_data;
    private MemoryLoadCallbackFunc? m_taker;

    private HeadPrefetch(string url, string digest)
    {
        Url = url;
        Digest = digest;
    }

    /// <summary>The address asked for, with its query.</summary>
    public string Url { get; }

    /// <summary>The head file's full digest as the version list gives it.</summary>
    public string Digest { get; }

    /// <summary>
    /// Sends the request for <paramref name="url"/>; safe on any thread. With <paramref name="early"/>
    /// the answer's transfer thread also hands the bytes of <paramref name="pack"/>'s head file to it.
    /// </summary>
    public static HeadPrefetch Start(string url, string digest, int timeout, string? pack = null, EarlyDownloads? early = null)
    {
        var prefetch = new HeadPrefetch(url, digest);
        EngineLog.Info("download file:" + url);
        var quest = new MemoryQuest { RelativePath = url, timeout = timeout };
        if (early == null || pack == null) ResRequest.Instance.RequestMemoryAsync(quest, prefetch.Answered);
        else ResRequest.Instance.RequestMemoryAsync(quest, prefetch.Answered, bytes => early.HeadArrived(pack, bytes), _ => early.HeadEnded(pack));
        return prefetch;
    }

    private void Answered(bool success, byte[]? data)
    {
        if (m_taker is { } taker)
        {
            m_taker = null;
            taker(success, data);
            return;
        }
        m_answered = true;
        m_success = success;
        m_data = data;
    }

    /// <summary>Hands the answer to <paramref name="taker"/>: now when it is in, else when it comes (main thread).</summary>
    public void Take(MemoryLoadCallbackFunc taker)
    {
        if (!m_answered)
        {
            m_taker = taker;
            return;
        }
        var data = m_data;
        m_data = null;
        taker(m_success, data);
    }
}
