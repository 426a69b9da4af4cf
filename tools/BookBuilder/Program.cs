namespace Kestryn.Tools.BookBuilder;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("BookBuilder: not built yet");
        return 1;
    }
}
