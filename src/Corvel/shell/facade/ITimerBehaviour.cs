namespace Corvel;

/// <summary>A target of the timer manager, called once per timer period.</summary>
public interface ITimerBehaviour
{
    void TimerUpdate();
}
