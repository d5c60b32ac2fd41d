namespace Corvel;

/// <summary>
/// A manager whose per-frame step Lua also calls by the name "Update": the engine's hook forwards to
/// <see cref="FrameStep"/>, which the manager implements by calling its public Update.
/// </summary>
public abstract class SteppedManager : Manager
{
    protected sealed override void Update() => FrameStep();

    protected abstract void FrameStep();
}
