namespace Tavrin.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Tavrin");
        return 0;
    }
}
