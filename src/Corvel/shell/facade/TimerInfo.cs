/*
 * Pairs a timer target with flags the manager reads each run: stop skips it, delete skips and then
 * drops it.
 */
using Corvel.Lua;

namespace Corvel;

/// <summary>One entry of the timer manager.</summary>
[LuaExport]
public class TimerInfo
{
    public long tick;
    public bool stop;
    public bool delete;
    public ITimerBehaviour? target;
    public string className;

    public TimerInfo(string className, ITimerBehaviour? target)
    {
        this.className = className;
        this.target = target;
    }
}
