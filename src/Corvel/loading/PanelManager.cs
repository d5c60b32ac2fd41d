namespace Corvel;

public class PanelManager : Manager
{
}
