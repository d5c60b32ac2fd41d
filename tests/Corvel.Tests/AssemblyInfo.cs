// The engine, the Lua runtime, the facade and the log are process-wide, so test classes share one
// collection and run one at a time. A class that only drives child processes, or touches no process-wide
// state at all (no engine, facade, Lua state, switches or subsystem context), names its own collection
// ([Collection(nameof(ThatClass))]) and runs beside the others.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly, MaxParallelThreads = -1)]
[assembly: EngineErrorGuard]
