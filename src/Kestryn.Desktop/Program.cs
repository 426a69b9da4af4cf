namespace Kestryn.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Kestryn: the window is not there yet.");
        return 0;
    }
}
