/*
 * Routes a message either to one command class or to the views listening for its name.
 * Registration fills two maps; dispatch reads them under the same lock, then runs the handlers
 * outside it. A registered command takes precedence, so views hear a name only while no command
 * holds it. The instance is created on first use and shared process-wide.
 */
namespace Corvel;

/// <summary>
/// The command controller singleton. Map accesses are serialised; commands and views run after the
/// lock is released, so a command may send further messages.
/// </summary>
public class Controller : IController
{
    protected readonly Dictionary<string, Type> m_commandMap = new();
    protected readonly Dictionary<IView, List<string>> m_viewCmdMap = new();
    protected readonly object m_syncRoot = new();

    /// <summary>
    /// Volatile makes the unlocked first check in Instance see only a fully built controller.
    /// </summary>
    private static volatile IController? m_instance;
    private static readonly object m_staticSyncRoot = new();

    protected Controller() { }

    public static IController Instance
    {
        get
        {
            if (m_instance == null)
            {
                lock (m_staticSyncRoot)
                {
                    m_instance ??= new Controller();
                }
            }
            return m_instance;
        }
    }

    public virtual void RegisterCommand(string messageName, Type commandType)
    {
        // Registering a name again replaces its earlier command class.
        lock (m_syncRoot) m_commandMap[messageName] = commandType;
    }

    public virtual bool HasCommand(string messageName)
    {
        lock (m_syncRoot) return m_commandMap.ContainsKey(messageName);
    }

    public virtual void RemoveCommand(string messageName)
    {
        lock (m_syncRoot) m_commandMap.Remove(messageName);
    }

    public virtual void RegisterViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out var list))
            {
                // The names are copied as given, so repeats within a first registration stay;
                // later calls add only absent names.
                m_viewCmdMap[view] = new List<string>(commandNames);
                return;
            }
            foreach (var name in commandNames)
                if (!list.Contains(name)) list.Add(name);
        }
    }

    public virtual void RemoveViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out var list)) return;
            // RemoveAll also clears repeated names. The view keeps its map entry even when its
            // list becomes empty.
            foreach (var name in commandNames) list.RemoveAll(n => n == name);
        }
    }

    public virtual void ExecuteCommand(IMessage message)
    {
        Type? commandType = null;
        List<IView>? views = null;
        lock (m_syncRoot)
        {
            if (!m_commandMap.TryGetValue(message.Name, out commandType))
            {
                // Matching views are gathered into a separate list, so a handler that registers or
                // removes views cannot disturb this enumeration.
                foreach (var (view, names) in m_viewCmdMap)
                    if (names.Contains(message.Name)) (views ??= new List<IView>()).Add(view);
            }
        }

        if (commandType != null)
        {
            if (Activator.CreateInstance(commandType) is ICommand command) command.Execute(message);
            return;
        }
        if (views == null) return;
        // A view removed by an earlier handler in this loop still receives the message, and an
        // exception from one view leaves the rest uncalled.
        foreach (var view in views) view.OnMessage(message);
    }

    /// <summary>Forgets every command and view; for hosts that restart the framework in one process.</summary>
    internal void Clear()
    {
        lock (m_syncRoot)
        {
            m_commandMap.Clear();
            m_viewCmdMap.Clear();
        }
    }
}
