namespace RouteSiege.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Route Siege: the desktop window is not built yet; nothing to run.");
        return 0;
    }
}
