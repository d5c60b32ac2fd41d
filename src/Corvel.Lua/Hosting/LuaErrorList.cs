namespace Corvel.Lua;

/// <summary>
/// The Lua errors shown to the developer: one entry per distinct error (message and traceback), counted when
/// it repeats, newest last. Dismissing clears the list; an error that comes again after that shows again.
/// </summary>
public sealed class LuaErrorList
{
    /// <summary>Distinct errors kept; the oldest go first.</summary>
    public const int Capacity = 50;

    private readonly List<LuaErrorEntry> m_entries = new();

    public IReadOnlyList<LuaErrorEntry> Entries => m_entries;

    /// <summary>The entry last added or repeated, or null when the list is empty.</summary>
    public LuaErrorEntry? Latest { get; private set; }

    /// <summary>How many errors were added in all, repeats included, since the list was last dismissed.</summary>
    public int Total { get; private set; }

    public void Add(LuaException error) => Add(error.Message, error.LuaTraceback);

    public void Add(string message, string traceback)
    {
        Total++;
        foreach (var e in m_entries)
            if (e.Message == message && e.Traceback == traceback)
            {
                e.Count++;
                Latest = e;
                return;
            }
        if (m_entries.Count == Capacity) m_entries.RemoveAt(0);
        var entry = new LuaErrorEntry(message, traceback);
        m_entries.Add(entry);
        Latest = entry;
    }

    public void Dismiss()
    {
        m_entries.Clear();
        Latest = null;
        Total = 0;
    }
}

/// <summary>One distinct Lua error and how many times it happened.</summary>
public sealed class LuaErrorEntry
{
    public LuaErrorEntry(string message, string traceback)
    {
        Message = message;
        Traceback = traceback;
    }

    public string Message { get; }
    public string Traceback { get; }
    public int Count { get; internal set; } = 1;
}
