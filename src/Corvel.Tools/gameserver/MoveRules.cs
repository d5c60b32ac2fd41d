using System.Numerics;
using Corvel;

namespace Corvel.Tools.GameServer;

/// <summary>
/// What a move must respect when the server has the map: one step to a neighbouring cell that is not
/// blocked (a diagonal step not past a blocked corner, as the path search walks), and no more steps a
/// second than <see cref="StepsPerSecond"/> allows, with a second's worth of slack for steps that arrive
/// bunched together after a network or scheduling delay.
/// </summary>
public sealed class MoveRules
{
    private readonly GridMap m_map;

    public MoveRules(GridMap map, int columns, int rows)
    {
        m_map = map;
        Columns = columns;
        Rows = rows;
    }

    /// <summary>Loads a 3D map file (cells of 60 x 30 units, as <c>corvel map build</c> writes by default).</summary>
    public static MoveRules Load(string path)
    {
        var map = new Map();
        map.LoadData(File.ReadAllBytes(path));
        return new MoveRules(map, (int)map.gridCollumn, (int)map.gridRow);
    }

    public int Columns { get; }
    public int Rows { get; }
    public double StepsPerSecond { get; init; } = 12;
    public double Burst { get; init; } = 12;

    public bool IsBlocked(int x, int y) => m_map.IsBlock(new Vector2(x + 0.5f, y + 0.5f));

    /// <summary>Why the step from (fx, fy) to (tx, ty) is refused, or null when it is allowed.</summary>
    public string? CheckStep(int fx, int fy, int tx, int ty)
    {
        int dx = tx - fx, dy = ty - fy;
        if (dx == 0 && dy == 0) return null;
        if (Math.Abs(dx) > 1 || Math.Abs(dy) > 1) return "one cell per step";
        if (IsBlocked(tx, ty)) return "that cell is blocked";
        if (dx != 0 && dy != 0 && (IsBlocked(fx + dx, fy) || IsBlocked(fx, fy + dy))) return "no cutting past a wall";
        return null;
    }

    /// <summary>Takes one step from a player's allowance; false when it walks faster than allowed.</summary>
    public bool TakeStep(ref double allowance, ref long lastTick, long nowTick)
    {
        allowance = Math.Min(Burst, allowance + (nowTick - lastTick) / 1000.0 * StepsPerSecond);
        lastTick = nowTick;
        if (allowance < 1) return false;
        allowance -= 1;
        return true;
    }
}
