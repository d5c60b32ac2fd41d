namespace Corvel;

/// <summary>
/// Search record of one cell, allocated once per map. A record counts only when its
/// <see cref="stamp"/> equals the search's current stamp; otherwise it reads as fresh (no cost,
/// no parent, not closed), which lets each search start without touching every cell.
/// </summary>
internal struct PointInfo
{
    public int stamp;
    /// <summary>Cell index of the record this cell was reached from; -1 for none.</summary>
    public int parant;
    /// <summary>Cost from the start; 0 means no cost yet.</summary>
    public long g;
    /// <summary>Heuristic; 0 means not computed yet.</summary>
    public int h;
    /// <summary>Direction code of the step into this cell; 0 for none.</summary>
    public byte dir;
    /// <summary>The cell has been expanded (closed).</summary>
    public bool block;
}
