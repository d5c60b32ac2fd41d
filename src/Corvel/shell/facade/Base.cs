/*
 * Gives managers and views lazy access to the manager registry and a way to subscribe to messages.
 * Each manager property passes its own field and a registry name to one shared helper, which asks
 * the facade only when the field holds no live component. Message subscriptions go straight to the
 * controller singleton, not through the facade.
 */
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// Common base of managers and views: accessors that find a manager in the facade by its registry
/// name on first use and keep it while it lives.
/// </summary>
[LuaExport]
public class Base : Component
{
    private AppFacade? m_Facade;
    private LuaManager? m_LuaMgr;
    private ResourceManager? m_ResMgr;
    private OutsideResourceManager? m_OutsideResMgr;
    private NetworkManager? m_NetMgr;
    private SoundManager? m_SoundMgr;
    private MovieManager? m_MovieMgr;
    private TimerManager? m_TimerMgr;
    private DownLoadResManager? m_ThreadMgr;
    private ObjectPoolManager? m_ObjectPoolMgr;
    private HTTPManager? m_HttpManager;
    private AfterImageManager? m_afterImageMgr;

    [LuaHide] public AppFacade facade => m_Facade ??= AppFacade.Instance;
    [LuaHide] public LuaManager? LuaManager => Cached(ref m_LuaMgr, "LuaManager");
    public ResourceManager? ResManager => Cached(ref m_ResMgr, "ResourceManager");
    [LuaHide] public OutsideResourceManager? OutsideResManager => Cached(ref m_OutsideResMgr, "OutsideResource");
    [LuaHide] public NetworkManager? NetManager => Cached(ref m_NetMgr, "NetworkManager");
    [LuaHide] public SoundManager? SoundManager => Cached(ref m_SoundMgr, "SoundManager");
    [LuaHide] public MovieManager? MovieManager => Cached(ref m_MovieMgr, "MovieManager");
    /// <summary>
    /// The registry key is "TimeManager", unlike the property's name; a manager registered only
    /// under another key leaves this null.
    /// </summary>
    [LuaHide] public TimerManager? TimerManager => Cached(ref m_TimerMgr, "TimeManager");
    [LuaHide] public DownLoadResManager? DownLoadResManager => Cached(ref m_ThreadMgr, "DownLoadResManager");
    [LuaHide] public ObjectPoolManager? ObjPoolManager => Cached(ref m_ObjectPoolMgr, "ObjectPoolManager");
    [LuaHide] public HTTPManager? HTTPManager => Cached(ref m_HttpManager, "HTTPManager");
    [LuaHide] public AfterImageManager? AfterImageManager => Cached(ref m_afterImageMgr, "AfterImageManager");

    /// <summary>Registers the view for every message name given.</summary>
    [LuaHide]
    public void RegisterMessage(IView view, List<string>? messages)
    {
        // An empty list stops here, so the view gets no entry in the controller's map.
        if (messages == null || messages.Count == 0) return;
        Controller.Instance.RegisterViewCommand(view, messages.ToArray());
    }

    /// <summary>Stops the view hearing the message names given.</summary>
    [LuaHide]
    public void RemoveMessage(IView view, List<string>? messages)
    {
        if (messages == null || messages.Count == 0) return;
        Controller.Instance.RemoveViewCommand(view, messages.ToArray());
    }

    /// <summary>
    /// Taking the field by ref stores the lookup result in the caller's own cache. A null result
    /// fails the next check, so a manager registered later is found on a later access. A manager of
    /// another class under the name raises InvalidCastException from the facade.
    /// </summary>
    private T? Cached<T>(ref T? field, string name) where T : Component
    {
        if (field != null && !field.IsDead && !field.IsDestroyed) return field;
        field = facade.GetManager<T>(name);
        return field;
    }
}
