using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// What the networking classes (game-server connection, HTTP requests, cookies) ask of the rest of the
/// client: the Lua state and its functions, the data folder, the game-server address, the socket log
/// switch and the HTTP manager. <see cref="Current"/> is the running client's context
/// (<see cref="AppNetContext"/>); tests and tools substitute their own. This base serves a client
/// without Lua: calls into Lua answer nothing and requests get a manager of their own.
/// </summary>
public class NetContext
{
    private static NetContext? s_current;

    /// <summary>The context the networking classes run with.</summary>
    public static NetContext Current
    {
        get => s_current ??= new AppNetContext();
        set => s_current = value;
    }

    /// <summary>Puts back the client's context (<see cref="ProcessState.Reset"/>).</summary>
    internal static void Reset() => s_current = null;

    /// <summary>The Lua state cookies live in, or null when there is none yet.</summary>
    public virtual LuaState? LuaState() => null;

    /// <summary>Calls a Lua function by dotted name; null when there is no Lua to call.</summary>
    public virtual object?[]? CallLua(string func, object?[] args) => null;

    /// <summary>The folder cookie files are confined to.</summary>
    public virtual string DataRoot => Path.Combine(Path.GetTempPath(), "corvel-data");

    /// <summary>Where a connection goes when its host sets no endpoint of its own.</summary>
    public virtual (string host, int port) GameServer => ("", 0);

    /// <summary>Whether the socket logs how it batches its writes.</summary>
    public virtual bool OpenSocketLog => false;

    private HTTPManager? m_http;

    /// <summary>The manager that numbers and steps Lua's HTTP requests.</summary>
    public virtual HTTPManager HttpManager()
    {
        if (m_http == null || m_http.IsDead || m_http.IsDestroyed)
            m_http = new GameObject(nameof(HTTPManager)).AddComponent<HTTPManager>();
        return m_http;
    }
}
