namespace Corvel;

/// <summary>A listener of facade messages by name.</summary>
public interface IView
{
    void OnMessage(IMessage message);
}
