namespace Corvel;

/// <summary>
/// Search record of one cell slot, allocated once per map (see <see cref="AStarFindPathBase"/>
/// for how <see cref="state"/> reads). Cost, state and direction share one 16-byte record so a
/// neighbour scan touches as few cache lines as it can.
/// </summary>
internal struct PointInfo
{
    /// <summary>Cost from the start; valid when the state says the slot was reached by this search.</summary>
    public long g;
    public int state;
    /// <summary>Direction code of the step into this slot; 0 for none.</summary>
    public int dir;
}
