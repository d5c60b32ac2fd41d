namespace Corvel;

public class InlineSpriteManager : Manager
{
}
