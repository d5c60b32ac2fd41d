using Corvel.Engine;

namespace Corvel;

/// <summary>
/// The manager registry (name to manager, shared process-wide) and the message front of the controller.
/// Managers are components on the persistent scene object "GameManager".
/// </summary>
public class Facade
{
    public const string GameManagerObjectName = "GameManager";

    protected IController? m_controller;
    private static GameObject? m_GameManager;
    private static readonly Dictionary<string, object?> m_Managers = new();
    private static readonly List<string> m_order = new();

    protected Facade()
    {
        InitFramework();
    }

    /// <summary>The scene object named "GameManager" that carries every manager; made when the scene has none.</summary>
    public GameObject AppGameManager
    {
        get
        {
            if (m_GameManager == null || !EngineObject.IsAlive(m_GameManager) || m_GameManager.IsDestroyed)
            {
                m_GameManager = GameObject.Find(GameManagerObjectName);
                if (m_GameManager == null)
                {
                    m_GameManager = new GameObject(GameManagerObjectName);
                    EngineObject.DontDestroyOnLoad(m_GameManager);
                }
            }
            return m_GameManager;
        }
    }

    protected virtual void InitFramework()
    {
        m_controller ??= Controller.Instance;
    }

    public virtual void RegisterCommand(string commandName, Type commandType) => m_controller!.RegisterCommand(commandName, commandType);

    public virtual void RemoveCommand(string commandName) => m_controller!.RemoveCommand(commandName);

    public virtual bool HasCommand(string commandName) => m_controller!.HasCommand(commandName);

    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        foreach (var name in commandNames) RegisterCommand(name, commandType);
    }

    public void RemoveMultiCommand(params string[] commandNames)
    {
        foreach (var name in commandNames) RemoveCommand(name);
    }

    public void SendMessageCommand(string message, object? body = null) =>
        m_controller!.ExecuteCommand(new Message(message, body));

    /// <summary>Registers <paramref name="obj"/> under the name unless the name is taken.</summary>
    public void AddManager(string typeName, object obj)
    {
        if (m_Managers.ContainsKey(typeName)) return;
        Reserve(typeName);
        m_Managers[typeName] = obj;
    }

    /// <summary>
    /// The manager under the name; when there is none, attaches a new <typeparamref name="T"/> to the
    /// "GameManager" object and registers it. A registered manager of another class raises <see cref="InvalidCastException"/>.
    /// </summary>
    public T AddManager<T>(string typeName) where T : Component, new()
    {
        if (m_Managers.TryGetValue(typeName, out var existing) && IsPresent(existing))
            return Cast<T>(typeName, existing!);
        var go = AppGameManager;
        // The name is taken before the component wakes, so managers made during its creation register after it.
        Reserve(typeName);
        var created = go.AddComponent<T>();
        m_Managers[typeName] = created;
        return created;
    }

    /// <summary>The manager under the name, or null when the name is not registered.</summary>
    public T? GetManager<T>(string typeName) where T : class
    {
        if (!m_Managers.TryGetValue(typeName, out var entry) || entry == null) return null;
        return Cast<T>(typeName, entry);
    }

    /// <summary>Removes the name; a component manager is destroyed.</summary>
    public void RemoveManager(string typeName)
    {
        if (!m_Managers.TryGetValue(typeName, out var entry)) return;
        if (entry is EngineObject obj) EngineObject.Destroy(obj);
        m_Managers.Remove(typeName);
        m_order.Remove(typeName);
    }

    /// <summary>The registered names in registration order.</summary>
    public IReadOnlyList<string> ManagerNames => m_order.ToArray();

    /// <summary>Forgets every manager and the "GameManager" object; for hosts that restart in one process.</summary>
    internal static void ResetRegistry()
    {
        m_Managers.Clear();
        m_order.Clear();
        m_GameManager = null;
    }

    private static void Reserve(string typeName)
    {
        if (m_Managers.TryAdd(typeName, null)) m_order.Add(typeName);
    }

    private static bool IsPresent(object? entry) =>
        entry != null && (entry is not EngineObject eo || (!eo.IsDead && !eo.IsDestroyed));

    private static T Cast<T>(string typeName, object entry) where T : class =>
        entry as T ?? throw new InvalidCastException(
            $"Manager \"{typeName}\" is a {entry.GetType().Name}, not a {typeof(T).Name}.");
}
