namespace Orvane.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Orvane server");
        return 0;
    }
}
