/*
 * Turns the repertoire text into C# source for the opening book: Repertoire.Parse makes lines,
 * BookCompiler.Build makes positions and BookSourceWriter.Write makes the text. The output is
 * written only once all three have succeeded, so a fault in the repertoire leaves an existing file
 * as it was. The exit code is 0 on success, 1 for a repertoire or file error and 2 for a wrong
 * number of arguments.
 */
namespace Kestryn.Tools.BookBuilder;

/// <summary>
/// Builds the engine's opening book data from the repertoire:
/// <c>dotnet run --project tools/BookBuilder -- tools/BookBuilder/repertoire.txt src/Kestryn/engine/OBookData.g.cs</c>
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: BookBuilder <repertoire.txt> <OBookData.g.cs>");
            return 2;
        }
        string input = args[0];
        string output = args[1];
        // This name goes into error messages and to the source writer; forward slashes keep it the
        // same across platforms.
        string sourceName = Path.GetRelativePath(Environment.CurrentDirectory, input).Replace('\\', '/');
        try
        {
            string text = File.ReadAllText(input);
            OpeningBook book = BookCompiler.Build(Repertoire.Parse(text, sourceName), sourceName);
            File.WriteAllText(output, BookSourceWriter.Write(book, sourceName));
            Console.WriteLine($"{"half-move",-10}{"positions",10}{"moves",8}");
            for (int p = 0; p < BookCompiler.BOOK_PLIES; p++)
                Console.WriteLine($"{p,-10}{book.PositionsPerPly[p],10}{book.MovesPerPly[p],8}");
            Console.WriteLine($"{"total",-10}{book.Positions.Count,10}{book.Moves.Length,8}");
            Console.WriteLine($"wrote {output}");
            return 0;
        }
        catch (BookBuildException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"BookBuilder: {e.Message}");
            return 1;
        }
    }
}
