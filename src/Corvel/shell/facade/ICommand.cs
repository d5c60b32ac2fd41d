namespace Corvel;

/// <summary>A handler made fresh for each message sent under its registered name.</summary>
public interface ICommand
{
    void Execute(IMessage message);
}
