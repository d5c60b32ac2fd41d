using Corvel.Lua;

namespace Corvel;

/// <summary>Free pooled effects by asset name, oldest first.</summary>
[LuaExport]
public class SoundPoolManager
{
    private readonly Dictionary<string, Queue<SoundInfo>> free_list = new();

    /// <summary>The oldest free effect of the asset, taken out of its queue, or null.</summary>
    public SoundInfo? GetObjFreeList(string path) =>
        free_list.TryGetValue(path, out var queue) && queue.Count > 0 ? queue.Dequeue() : null;

    /// <summary>Stops the effect and queues it as free under its asset name.</summary>
    public void PushjFreeList(SoundInfo info)
    {
        info.source?.Stop();
        if (info.path == null) return;
        if (!free_list.TryGetValue(info.path, out var queue)) free_list[info.path] = queue = new Queue<SoundInfo>();
        queue.Enqueue(info);
    }

    /// <summary>True when a queue exists for the name, even an empty one.</summary>
    public bool ContainsKey(string path) => free_list.ContainsKey(path);

    public void ClearPool() => free_list.Clear();

    public Dictionary<string, Queue<SoundInfo>> GetFreeList() => free_list;
}
