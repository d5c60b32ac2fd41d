namespace Corvel.Player;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("corvel-player");
        return 0;
    }
}
