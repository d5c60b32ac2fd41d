namespace Corvel;

public class AfterImageManager : Manager
{
}
