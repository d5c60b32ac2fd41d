namespace Corvel;

public class ParticleManager : Manager
{
}
