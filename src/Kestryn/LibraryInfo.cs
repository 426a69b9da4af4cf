namespace Kestryn;

/// <summary>Identity of the game library, used by hosts for the window title and the version text.</summary>
public static class LibraryInfo
{
    public const string Title = "Kestryn";
    /// <summary>The application's identifier: its store page, and the AppStream id of the Linux packages.</summary>
    public const string Identifier = "com.kestryn.chess";
    public static string Version => typeof(LibraryInfo).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
}
