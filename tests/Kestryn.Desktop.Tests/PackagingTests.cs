using Kestryn.Desktop.Packaging;

namespace Kestryn.Desktop.Tests;

/// <summary>What the packages take from the game itself: the icon files and the version line.</summary>
[Collection("window")]
public sealed class PackagingTests
{
    private readonly WindowFixture _w;
    public PackagingTests(WindowFixture w) => _w = w;

    [Fact]
    public void TheIconsCoverEveryHicolorSizeAsSquareEmblemsOnATransparentGround()
    {
        var dir = _w.NewFile("icons");
        var files = IconWriter.Write(dir);
        Assert.Equal(IconWriter.Sizes.Length, files.Count);
        foreach (int size in new[] { 16, 22, 24, 32, 48, 64, 128, 256, 512 })
        {
            var path = Path.Combine(dir, "hicolor", $"{size}x{size}", "apps", "kestryn.png");
            Assert.Contains(path, files);
            var png = PngImage.Load(path);
            Assert.Equal((size, size), (png.Width, png.Height));
            // The round emblem leaves the corners clear and fills the middle.
            Assert.Equal(0, png.Alpha(0, 0));
            Assert.Equal(0, png.Alpha(size - 1, size - 1));
            Assert.Equal(255, png.Alpha(size / 2, size / 2));
            // The rim and the shield are the game's gold, the ground between them its night blue: a
            // picture that came out empty or in one colour fails here.
            var rim = png.Mean(size / 2, (int)MathF.Round(size * 0.05f - 0.5f), 0);
            var ground = png.Mean(size / 2, (int)(size * 0.16f), 0);
            Assert.True(PngImage.Luma(rim) > PngImage.Luma(ground) + 60, $"{size}: rim {rim} not brighter than the ground {ground}");
        }
    }

    [Fact]
    public void TheIconFilesCarryValidChunkChecksums()
    {
        var dir = _w.NewFile("icons-crc");
        var path = IconWriter.Write(dir).First(f => f.Contains("48x48", StringComparison.Ordinal));
        var data = File.ReadAllBytes(path);
        // Every PNG ends in the same IEND chunk, whose checksum is a published constant.
        Assert.Equal(new byte[] { 0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82 }, data[^12..]);
        // Each chunk's stored checksum matches one computed bit by bit, independently of the writer's table.
        int pos = 8, chunks = 0;
        while (pos < data.Length)
        {
            int len = (data[pos] << 24) | (data[pos + 1] << 16) | (data[pos + 2] << 8) | data[pos + 3];
            uint stored = (uint)((data[pos + 8 + len] << 24) | (data[pos + 9 + len] << 16) | (data[pos + 10 + len] << 8) | data[pos + 11 + len]);
            Assert.Equal(BitwiseCrc(data.AsSpan(pos + 4, len + 4)), stored);
            pos += len + 12;
            chunks++;
        }
        Assert.Equal(data.Length, pos);
        Assert.True(chunks >= 3);
    }

    [SkippableFact]
    public void TheVersionOptionPrintsTheGamesVersionWithoutOpeningAWindow()
    {
        Skip.If(!File.Exists(_w.ExePath), "the desktop executable was not built next to the tests");
        var r = _w.Run(["--version"], noDisplay: true);
        Assert.Equal(0, r.ExitCode);
        Assert.Equal("kestryn " + LibraryInfo.Version, r.StdOut.Trim());
        Assert.Equal("", r.StdErr.Trim());
    }

    [SkippableFact]
    public void WriteIconsWithoutADirectoryIsAUsageError()
    {
        Skip.If(!File.Exists(_w.ExePath), "the desktop executable was not built next to the tests");
        var r = _w.Run(["--write-icons"], noDisplay: true);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--write-icons", r.StdErr, StringComparison.Ordinal);
    }

    [Fact]
    public void TheDesktopEntryAndAppStreamDataNameWhatTheGameUses()
    {
        string packaging = Path.Combine(RepoRoot(), "packaging");
        var entry = File.ReadAllLines(Path.Combine(packaging, "kestryn.desktop"))
            .Where(l => l.Contains('=', StringComparison.Ordinal))
            .ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
        Assert.Equal(IconWriter.IconName, entry["Icon"]);
        // The window's class is its title (GLFW's default): the entry must name it for the dock to match.
        Assert.Equal(LibraryInfo.Title, entry["StartupWMClass"]);
        Assert.Equal("kestryn", entry["Exec"].Split(' ')[0]);
        Assert.Contains("BoardGame", entry["Categories"].Split(';'));

        var meta = System.Xml.Linq.XDocument.Load(Path.Combine(packaging, "com.kestryn.chess.metainfo.xml.in")).Root!;
        // The AppStream id is the application identifier the game reports (its store page, its rating key).
        Assert.Equal(LibraryInfo.Identifier, meta.Element("id")!.Value);
        Assert.Equal("kestryn.desktop", meta.Element("launchable")!.Value);
        Assert.Equal(IconWriter.IconName, meta.Element("icon")!.Value);
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kestryn.slnx"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }

    private static uint BitwiseCrc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c >> 1) ^ (0xEDB88320u & (uint)-(int)(c & 1));
        }
        return ~c;
    }
}
