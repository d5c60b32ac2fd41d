namespace Corvel;

/// <summary>Base of the framework's commands; does nothing by itself.</summary>
public class ControllerCommand : ICommand
{
    public virtual void Execute(IMessage message) { }
}
