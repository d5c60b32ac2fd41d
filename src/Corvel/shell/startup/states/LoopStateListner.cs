namespace Corvel;

/// <summary>Common ground of the start-up state listeners: the loop they belong to and the low-memory hold.</summary>
public abstract class LoopStateListner : IGameStateListner
{
    protected LoopStateListner(LoopManager loop) => Loop = loop;

    protected LoopManager Loop { get; }

    /// <summary>While the device reports memory pressure no state hands over to the next.</summary>
    protected static bool Held => ShellContext.Current.IsLowMemoryState;

    protected static T Config<T>(ConfigKey<T> key) => LoopManager.Config(key);
    protected static void Send(string name, object body) => LoopManager.Send(name, body);
    protected static void Log(string text) => LoopManager.Log(text);

    public override void Free() { }
}
