namespace Corvel;

/// <summary>A facade message: a case-sensitive name and an optional body.</summary>
public interface IMessage
{
    string Name { get; }
    object? Body { get; set; }
}
