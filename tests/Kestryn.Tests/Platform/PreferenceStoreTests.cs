using Kestryn.Platform.Services;

namespace Kestryn.Tests.Platform;

public sealed class PreferenceStoreTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "kestryn-prefs-" + Guid.NewGuid().ToString("N"));
    readonly MemoryLog log = new();

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    JsonPreferenceStore Open() => new(dir, log);
    string FilePath => Path.Combine(dir, JsonPreferenceStore.FileName);

    [Fact]
    public void ValuesOfEachTypeSurviveASaveAndAReload()
    {
        var s = Open();
        s.SetInt("totalWins", 12);
        s.SetFloat("musicVol", 0.35f);
        s.SetString("playerNames", "Ann\nBob \"the\" bold\u00e9");
        s.SetInt("negative", int.MinValue);
        s.Save();
        var again = Open();
        Assert.Equal(12, again.GetInt("totalWins"));
        Assert.Equal(0.35f, again.GetFloat("musicVol"));
        Assert.Equal("Ann\nBob \"the\" bold\u00e9", again.GetString("playerNames"));
        Assert.Equal(int.MinValue, again.GetInt("negative"));
        Assert.False(again.HasUnsavedChanges);
        Assert.Empty(Directory.GetFiles(dir, "*.tmp-*")); // the temporary file was renamed into place
    }

    [Fact]
    public void ReadingAKeyAsAnotherTypeGivesTheDefault()
    {
        var s = Open();
        s.SetFloat("f", 2.5f);
        Assert.Equal(7, s.GetInt("f", 7));
        Assert.Equal("x", s.GetString("f", "x"));
        Assert.True(s.HasKey("f"));
        s.SetInt("f", 3); // a key holds one type at a time
        Assert.Equal(0f, s.GetFloat("f"));
        Assert.Equal("3", s.Describe("f"));
    }

    [Fact]
    public void DeleteKeyAndDeleteAllAreWrittenToo()
    {
        var s = Open();
        s.SetInt("a", 1); s.SetInt("b", 2);
        s.Save();
        s.DeleteKey("a");
        s.Save();
        Assert.False(Open().HasKey("a"));
        Assert.True(Open().HasKey("b"));
        s.DeleteAll();
        s.Save();
        Assert.False(Open().HasKey("b"));
    }

    public static TheoryData<string, byte[]> BrokenFiles => new()
    {
        { "garbage", "this is not json"u8.ToArray() },
        { "truncated", "{\"version\":1,\"int\":{\"totalWins\":1"u8.ToArray() },
        { "empty", Array.Empty<byte>() },
        { "wrong shape", "[1,2,3]"u8.ToArray() },
        { "wrong value type", "{\"int\":{\"a\":\"text\"}}"u8.ToArray() },
        { "binary", new byte[] { 0xff, 0xfe, 0x00, 0x01, 0x02 } },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void UnreadableFileIsKeptAsideReportedAndTheGameStartsFromDefaults(string what, byte[] content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(FilePath, content);
        var s = Open();
        Assert.False(s.HasKey("totalWins"), what);
        Assert.NotNull(s.SetAsidePath);
        Assert.Equal(content, File.ReadAllBytes(s.SetAsidePath!)); // the old bytes are kept, untouched
        Assert.StartsWith(FilePath + ".corrupt-", s.SetAsidePath);
        Assert.True(log.Contains("could not be read"), what);

        s.SetInt("totalWins", 1);
        s.Save();
        Assert.Equal(1, Open().GetInt("totalWins"));
        Assert.Equal(content, File.ReadAllBytes(s.SetAsidePath!));
    }

    [Fact]
    public void TwoCorruptionsInTheSameSecondKeepBothFiles()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, "{");
        var first = Open().SetAsidePath;
        File.WriteAllText(FilePath, "{{");
        var second = Open().SetAsidePath;
        Assert.NotEqual(first, second);
        Assert.Equal("{", File.ReadAllText(first!));
        Assert.Equal("{{", File.ReadAllText(second!));
    }

    [Fact]
    public void ADeletedFileMeansDefaultsAndIsWrittenAgain()
    {
        var s = Open();
        s.SetInt("a", 5);
        s.Save();
        File.Delete(FilePath);
        var fresh = Open();
        Assert.False(fresh.HasKey("a"));
        Assert.Null(fresh.SetAsidePath);
        Assert.False(log.Contains("could not be read"));
        s.SetInt("a", 6);
        s.Save();
        Assert.Equal(6, Open().GetInt("a"));
    }

    [Fact]
    public void AMissingDirectoryIsCreatedOnTheFirstSave()
    {
        var nested = Path.Combine(dir, "deeper", "still");
        var s = new JsonPreferenceStore(nested, log);
        s.SetString("k", "v");
        s.Save();
        Assert.True(File.Exists(Path.Combine(nested, JsonPreferenceStore.FileName)));
    }

    [Fact]
    public void TheRuntimeSavesAChangeAtTheStartOfTheNextFrame()
    {
        var w = new TestWorld();
        var store = Open();
        w.Services.Preferences = store;
        store.SetInt("totalGames", 3);
        Assert.False(File.Exists(FilePath));
        w.Frame();
        Assert.Equal(3, Open().GetInt("totalGames"));
    }

    [Fact]
    public void DefaultDirectoryFollowsXdgConfigHome()
    {
        var old = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", dir);
            Assert.Equal(Path.Combine(dir, "kestryn"), JsonPreferenceStore.DefaultDirectory());
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "relative/not/allowed");
            Assert.EndsWith(Path.Combine(".config", "kestryn"), JsonPreferenceStore.DefaultDirectory());
        }
        finally { Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", old); }
    }
}

public sealed class PreferenceAutoSaveTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "kestryn-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void ChangesInQuickSuccessionAreWrittenAtMostOncePerIntervalAndOnDispose()
    {
        var log = new MemoryLog();
        var store = new CountingStore(dir, log);
        var services = ServiceSet.Headless(log);
        services.Preferences = store;
        services.AutoSaveIntervalMs = 60_000;
        var host = new Kestryn.Platform.Hosting.Host(new() { Services = services });
        host.Start(rt => new Kestryn.Platform.Scene(rt));
        for (int i = 0; i < 30; i++)
        {
            store.SetFloat("musicVol", i / 30f);
            host.Step();
        }
        Assert.Equal(1, store.Saves); // the first change, then nothing within the interval
        host.Dispose();
        Assert.Equal(2, store.Saves);
        Assert.Equal(29 / 30f, new JsonPreferenceStore(dir, log).GetFloat("musicVol"));
    }

    sealed class CountingStore : IPreferenceStore
    {
        readonly JsonPreferenceStore inner;
        public int Saves;
        public CountingStore(string dir, ILog log) => inner = new JsonPreferenceStore(dir, log);
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public void SetInt(string key, int value) => inner.SetInt(key, value);
        public float GetFloat(string key, float defaultValue = 0) => inner.GetFloat(key, defaultValue);
        public void SetFloat(string key, float value) => inner.SetFloat(key, value);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public void SetString(string key, string value) => inner.SetString(key, value);
        public bool HasKey(string key) => inner.HasKey(key);
        public void DeleteKey(string key) => inner.DeleteKey(key);
        public void DeleteAll() => inner.DeleteAll();
        public void Save() { Saves++; inner.Save(); }
        public bool HasUnsavedChanges => inner.HasUnsavedChanges;
        public string? Describe(string key) => inner.Describe(key);
    }
}
