namespace Pathlink;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Pathlink: the game is not assembled yet.");
        return 1;
    }
}
