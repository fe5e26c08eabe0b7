namespace Brindle.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Brindle: the window host is not built yet.");
        return 0;
    }
}
