namespace Corvel;

public class SoundManager : Manager
{
}
