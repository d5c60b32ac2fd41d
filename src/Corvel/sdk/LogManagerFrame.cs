using Corvel.Engine;

namespace Corvel;

/// <summary>Runs <see cref="LogManager.Update"/> once per frame on the log manager's object.</summary>
public sealed class LogManagerFrame : Component
{
    protected override void Update() => LogManager.Update();
}
