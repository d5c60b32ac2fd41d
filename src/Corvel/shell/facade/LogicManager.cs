namespace Corvel;

/// <summary>A manager with no behaviour of its own, registered as "Logic".</summary>
public class LogicManager : Manager
{
}
