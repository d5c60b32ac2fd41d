namespace Corvel.Player;

public static class Program
{
    public static int Main(string[] args) => PlayerHost.Run(args);
}
