namespace Tavrin.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopOptions options;
        try { options = DesktopOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            if (e.Message != DesktopOptions.Usage) Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        return DesktopRunner.Run(options);
    }
}
