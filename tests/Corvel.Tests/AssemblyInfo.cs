// The engine, the Lua runtime and the facade are process-wide: test classes run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
