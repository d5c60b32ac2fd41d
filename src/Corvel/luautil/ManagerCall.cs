using System.Collections.Concurrent;
using System.Reflection;
using Corvel.Engine;

namespace Corvel;

/// <summary>
/// Calls an operation of a registered manager by name, for forwarders whose manager may still be an
/// early, empty version: a manager that is missing or lacks the operation is skipped with one warning.
/// </summary>
internal static class ManagerCall
{
    private static readonly ConcurrentDictionary<(Type, string, int), MethodInfo?> s_methods = new();
    private static readonly ConcurrentDictionary<string, byte> s_warned = new();

    /// <summary>The operation's result, or none when the manager or the operation is absent.</summary>
    internal static object? Invoke(string managerName, string method, params object?[] args)
    {
        var manager = AppFacade.Instance.GetManager<object>(managerName);
        if (manager == null || manager is EngineObject eo && !EngineObject.IsAlive(eo))
        {
            WarnOnce(managerName + "." + method, "manager " + managerName + " is not registered; " + method + " skipped");
            return null;
        }
        var m = s_methods.GetOrAdd((manager.GetType(), method, args.Length), static key =>
            key.Item1.GetMethods(BindingFlags.Public | BindingFlags.Instance)
                .FirstOrDefault(x => x.Name == key.Item2 && x.GetParameters().Length == key.Item3));
        if (m == null)
        {
            WarnOnce(managerName + "." + method, managerName + " has no operation " + method + "; skipped");
            return null;
        }
        try
        {
            return m.Invoke(manager, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            throw;
        }
    }

    private static void WarnOnce(string key, string text)
    {
        if (s_warned.TryAdd(key, 0)) EngineLog.Warning(text);
    }
}
