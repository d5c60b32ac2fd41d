using Corvel.Engine;

namespace Corvel;

/// <summary>
/// What the helpers Lua calls (<see cref="Util"/>, <see cref="LuaHelper"/>) ask of the rest of the
/// client: the registered managers, facade messages, the Lua manager, the host of resumable tasks and
/// the run switches. <see cref="Current"/> is the running client's context (<see cref="AppLuaUtilContext"/>);
/// tests substitute their own. This base serves a client without a facade: no managers, messages go
/// nowhere, the switches keep their compiled-in values.
/// </summary>
public class LuaUtilContext
{
    private static LuaUtilContext? s_current;

    /// <summary>The context the helpers run with.</summary>
    public static LuaUtilContext Current
    {
        get => s_current ??= new AppLuaUtilContext();
        set => s_current = value;
    }

    /// <summary>Puts back the client's context (<see cref="ProcessState.Reset"/>).</summary>
    internal static void Reset() => s_current = null;

    /// <summary>The manager registered under the name, or null.</summary>
    public virtual T? Manager<T>(string name) where T : class => null;

    /// <summary>Sends a facade message.</summary>
    public virtual void Send(string message, object? body) { }

    /// <summary>Calls a Lua function by dotted name; null when Lua is not running.</summary>
    public virtual object?[]? CallLua(string func, object?[] args) => null;

    /// <summary>Runs a full Lua collection when Lua is running.</summary>
    public virtual void CollectLua() { }

    /// <summary>Hands an error to the game's Lua error callback; false when nothing listens for it.</summary>
    public virtual bool ReportToGame(string error) => false;

    /// <summary>The game's first screen is up: the loading view and the start-up machine go.</summary>
    public virtual void CloseStartupView() { }

    /// <summary>The component resumable tasks run on, or null when there is none.</summary>
    public virtual Component? TaskHost() => null;

    // Run switches.
    public virtual bool IOSAlphaState => false;
    public virtual bool OpenDownloadLog => false;
    public virtual string? UseAssetBundlePre => null;
    public virtual string CdnUrl => "";
    public virtual uint SystemMemoryType { get; set; } = SystemMemoryLevel.HIGHT;
}
