namespace Corvel;

public class SocketCommand : ControllerCommand
{
}
