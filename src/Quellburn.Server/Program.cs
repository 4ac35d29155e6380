namespace Quellburn.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Quellburn relay server: not built yet.");
        return 0;
    }
}
