namespace Quellburn.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Quellburn: the desktop client is not built yet.");
        return 0;
    }
}
