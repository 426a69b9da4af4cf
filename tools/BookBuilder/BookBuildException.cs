/*
 * Carries a fault found while parsing or compiling the repertoire up to Main, which prints its
 * message and returns 1.
 */
namespace Kestryn.Tools.BookBuilder;

/// <summary>A fault in the repertoire, reported as "file:line: message".</summary>
public sealed class BookBuildException : Exception
{
    public BookBuildException(string fileName, int lineNumber, string message)
        : base($"{fileName}:{lineNumber}: {message}")
    {
        FileName = fileName;
        LineNumber = lineNumber;
    }

    /// <summary>
    /// For faults without a place in the file: FileName is empty and LineNumber stays 0.
    /// </summary>
    public BookBuildException(string message)
        : base(message)
    {
        FileName = "";
    }

    public string FileName { get; }

    public int LineNumber { get; }
}
