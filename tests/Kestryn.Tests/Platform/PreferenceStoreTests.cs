/*
 * Runs JsonPreferenceStore against real files to check round trips, recovery from damaged content,
 * refusal of things that are not regular files, cleaning up of temporary files and the runtime's
 * automatic saving. xUnit makes a new instance of the class for each test case, so each case gets
 * its own directory and log, and Dispose removes the directory. Within a test, a second Open on
 * the same directory plays the part of a restart and sees only what Save has put on disk.
 * PreferenceAutoSaveTests drives a whole host instead and counts how often it saves.
 */
using Kestryn.Platform.Services;

namespace Kestryn.Tests.Platform;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// Only the path is made here. The directory appears when a test creates it or a store first
    /// saves, and the GUID keeps parallel tests apart.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "kestryn-prefs-" + Guid.NewGuid().ToString("N"));
    readonly MemoryLog log = new();

    public void Dispose()
    {
        // Directory.Delete throws on a missing directory, and some tests, such as the one for the
        // default directory, create none.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Reading, setting aside and cleaning up happen during construction, so calling this is itself
    /// the step under test in many cases. The stores of one test share one log.
    /// </summary>
    JsonPreferenceStore Open() => new(dir, log);
    string FilePath => Path.Combine(dir, JsonPreferenceStore.FileName);

    [Fact]
    public void ValuesOfEachTypeSurviveASaveAndAReload()
    {
        var s = Open();
        s.SetInt("totalWins", 12);
        s.SetFloat("musicVol", 0.35f);
        // The line break, quotes and accented letter need escaping or encoding in JSON, and
        // int.MinValue below is the edge of the integer range.
        s.SetString("playerNames", "Ann\nBob \"the\" bold\u00e9");
        s.SetInt("negative", int.MinValue);
        s.Save();
        var again = Open();
        Assert.Equal(12, again.GetInt("totalWins"));
        Assert.Equal(0.35f, again.GetFloat("musicVol"));
        Assert.Equal("Ann\nBob \"the\" bold\u00e9", again.GetString("playerNames"));
        Assert.Equal(int.MinValue, again.GetInt("negative"));
        // Loading values must not count as changing them, or each start would cause a needless
        // write.
        Assert.False(again.HasUnsavedChanges);
        Assert.Empty(Directory.GetFiles(dir, "*.tmp-*")); // the temporary file was renamed into place
    }

    [Fact]
    public void ReadingAKeyAsAnotherTypeGivesTheDefault()
    {
        var s = Open();
        s.SetFloat("f", 2.5f);
        // The stored 2.5 is not rounded or turned into text: a read as another type acts as if the
        // key were absent, although HasKey still reports it.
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
        // s stays open while new stores read the file, so these checks see the disk and not the
        // memory of s.
        Assert.False(Open().HasKey("a"));
        Assert.True(Open().HasKey("b"));
        s.DeleteAll();
        s.Save();
        Assert.False(Open().HasKey("b"));
    }

    /// <summary>
    /// The first value is only a label for failure messages. "wrong shape" is valid JSON, but its
    /// root is an array and not an object, so it is treated as unreadable like the others.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFiles => new()
    {
        { "garbage", "this is not json"u8.ToArray() },
        { "truncated", "{\"version\":1,\"int\":{\"totalWins\":1"u8.ToArray() },
        { "empty", Array.Empty<byte>() },
        { "wrong shape", "[1,2,3]"u8.ToArray() },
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

        // Setting the bad file aside must leave the store usable: the next save writes a fresh
        // file under the normal name and does not touch the kept copy.
        s.SetInt("totalWins", 1);
        s.Save();
        Assert.Equal(1, Open().GetInt("totalWins"));
        Assert.Equal(content, File.ReadAllBytes(s.SetAsidePath!));
    }

    /// <summary>
    /// One damaged value among good ones: that key alone falls back (a default read), with one log line
    /// naming it; the others are read, and the file is not set aside.
    /// </summary>
    [Theory]
    [InlineData("int", "2.5", "a fraction for an integer")]
    [InlineData("int", "1e40", "an integer beyond any range")]
    [InlineData("int", "2147483648", "one past int.MaxValue")]
    [InlineData("int", "-2147483649", "one below int.MinValue")]
    [InlineData("int", "\"12\"", "a text for an integer")]
    [InlineData("int", "true", "a flag written as a JSON boolean")]
    [InlineData("int", "null", "null")]
    [InlineData("int", "[1]", "an array")]
    [InlineData("float", "1e39", "beyond float's range (read as Infinity before)")]
    [InlineData("float", "-1e39", "below float's range")]
    [InlineData("float", "\"0.5\"", "a text for a real")]
    [InlineData("float", "{}", "an object for a real")]
    [InlineData("string", "5", "a number for a text")]
    [InlineData("string", "null", "null for a text")]
    public void ADamagedValueFallsBackAlone(string section, string raw, string what)
    {
        Directory.CreateDirectory(dir);
        // A second section with a good value shows that damage does not spread between sections.
        // The row "int", "2.5" gives
        // {"version":1,"int":{"bad":2.5,"fine":3},"float":{"kept":0.25},"string":{"playerNames0":"Ann"}}.
        string other = section == "int" ? "float" : "int";
        string good = other == "int" ? "7" : "0.25";
        File.WriteAllText(FilePath,
            $"{{\"version\":1,\"{section}\":{{\"bad\":{raw},\"fine\":{(section == "string" ? "\"ok\"" : section == "int" ? "3" : "0.5")}}}," +
            $"\"{other}\":{{\"kept\":{good}}},\"string\":{{\"playerNames0\":\"Ann\"}}}}");
        var s = Open();
        Assert.Null(s.SetAsidePath);
        Assert.True(File.Exists(FilePath), what);
        Assert.False(s.HasKey("bad"), what);
        Assert.Equal(42, s.GetInt("bad", 42));
        // In the "string" rows the file has two members named "string", one with "fine" and one
        // with "playerNames0". Both keys must be found, so a repeated section adds to the earlier
        // one and does not replace it.
        Assert.True(s.HasKey("fine") && s.HasKey("kept"), what);
        Assert.Equal("Ann", s.GetString("playerNames0"));
        // The search includes the quotation marks, so it matches the key name as the log prints it
        // and not the word inside another message.
        var lines = log.Lines.Where(l => l.Contains("\"bad\"")).ToList();
        Assert.Single(lines);
        Assert.DoesNotContain(log.Lines, l => l.Contains("\"fine\"") || l.Contains("\"kept\""));
    }

    [Fact]
    public void IntegersWrittenWithAZeroFractionAreRead()
    {
        Directory.CreateDirectory(dir);
        // 3.0 has a fraction part but a whole value, so it is read, unlike the 2.5 refused above.
        // The two limits themselves are still in range, and the file loads without a "version"
        // member.
        File.WriteAllText(FilePath, "{\"int\":{\"a\":3.0,\"b\":-2147483648,\"c\":2147483647}}");
        var s = Open();
        Assert.Equal(3, s.GetInt("a"));
        Assert.Equal(int.MinValue, s.GetInt("b"));
        Assert.Equal(int.MaxValue, s.GetInt("c"));
    }

    [Fact]
    public void AByteOrderMarkIsAccepted()
    {
        Directory.CreateDirectory(dir);
        // These three bytes are the UTF-8 byte order mark. They stand before the opening brace, so
        // a reader that did not skip them would treat the whole file as unreadable.
        File.WriteAllBytes(FilePath, new byte[] { 0xEF, 0xBB, 0xBF }.Concat("{\"int\":{\"totalDraws\":4}}"u8.ToArray()).ToArray());
        var s = Open();
        Assert.Null(s.SetAsidePath);
        Assert.Equal(4, s.GetInt("totalDraws"));
    }

    /// <summary>
    /// The first row has a known section of the wrong type, the second an unknown section name. In
    /// both, the "string" section is still read and the log names the bad one.
    /// </summary>
    [Theory]
    [InlineData("{\"int\":[1,2],\"string\":{\"a\":\"x\"}}", "int")]
    [InlineData("{\"colours\":{\"a\":1},\"string\":{\"a\":\"x\"}}", "colours")]
    public void ABadSectionCostsThatSectionOnly(string json, string section)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, json);
        var s = Open();
        Assert.Null(s.SetAsidePath);
        Assert.Equal("x", s.GetString("a"));
        Assert.True(log.Contains($"\"{section}\""));
    }

    [Fact]
    public void AFifoInPlaceOfTheFileIsRefusedAndNeverOpened()
    {
        // On other systems the test returns early and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(dir);
        var mk = System.Diagnostics.Process.Start("mkfifo", FilePath);
        mk.WaitForExit();
        Assert.Equal(0, mk.ExitCode);
        // Opening it to read would wait for a writer for ever: the test would hang, not fail.
        var s = Open();
        Assert.False(s.Writable);
        Assert.True(log.Contains("not a regular file"));
        s.SetInt("a", 1);
        // Saving to a store that is not writable must do nothing and not throw. Renaming a
        // temporary file into place here would replace the FIFO.
        s.Save();
        Assert.Equal(FileKind.Kind.Other, FileKind.Of(FilePath)); // still the FIFO, untouched
        Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
    }

    [Fact]
    public void ADirectoryInPlaceOfTheFileIsRefused()
    {
        // This makes the preference file's own path a directory, along with its parents.
        Directory.CreateDirectory(FilePath);
        var s = Open();
        Assert.False(s.Writable);
        s.SetInt("a", 1);
        s.Save();
        Assert.True(Directory.Exists(FilePath));
    }

    [Fact]
    public void TemporaryFilesOfDeadProcessesAreRemovedAtStart()
    {
        Directory.CreateDirectory(dir);
        // A process id that cannot be running (above the kernel's limit), this process's own id (an
        // earlier run that had the same id), and a name that is not the store's pattern.
        string dead = FilePath + ".tmp-99999999", own = FilePath + ".tmp-" + Environment.ProcessId;
        string other = FilePath + ".tmp-notapid";
        // The process id is looked for at the end of the name, so a leftover from writing a
        // kept-aside copy is cleaned up as well.
        string deadCopy = FilePath + ".savedgame-20261225T000000Z.tmp-99999999";
        foreach (var f in new[] { dead, own, other, deadCopy }) File.WriteAllText(f, "{");
        Open();
        Assert.False(File.Exists(dead));
        Assert.False(File.Exists(deadCopy));
        Assert.False(File.Exists(own));
        Assert.True(File.Exists(other));
        Assert.True(log.Contains("left by an interrupted write"));
    }

    [Fact]
    public void ATemporaryFileOfAnotherRunningCopyStays()
    {
        Directory.CreateDirectory(dir);
        // A real process supplies an id that is alive and not this one's. Its temporary file may
        // belong to a write in progress, so it must stay; the finally block ends the process
        // early.
        using var sleeper = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("sleep", "30"))!;
        try
        {
            string theirs = FilePath + ".tmp-" + sleeper.Id;
            File.WriteAllText(theirs, "{");
            Open();
            Assert.True(File.Exists(theirs));
        }
        finally { sleeper.Kill(); sleeper.WaitForExit(); }
    }

    [Fact]
    public void KeptAsideValuesGoToTheirOwnFileAndStayInTheStore()
    {
        var s = Open();
        s.SetString("sgSavedFEN", "7k/8/8/8/8/8/8/K7 w k - 0 1 ");
        s.SetInt("sgSavedGameExists", 1);
        s.SetInt("totalDraws", 3);
        s.Save();
        // The arguments are a label for the file name, the keys to copy and a reason that is
        // written into the file. missingKey is not in the store and must be passed over without an
        // error.
        string? aside = s.KeepAside("savedgame", new[] { "sgSavedFEN", "sgSavedGameExists", "missingKey" }, "castling right 'k' without king");
        Assert.NotNull(aside);
        Assert.StartsWith(FilePath + ".savedgame-", aside);
        string text = File.ReadAllText(aside!);
        Assert.Contains("castling right", text);
        Assert.Contains("7k/8/8/8/8/8/8/K7 w k - 0 1 ", text);
        Assert.DoesNotContain("totalDraws", text);
        // The kept copy reads back as a store of its own.
        var copy = new JsonPreferenceStore(dir, log);
        // This store opens the main file in dir, so 3 shows that KeepAside left the saved values
        // there; the next check reads from the memory of s.
        Assert.Equal(3, copy.GetInt("totalDraws"));
        Assert.Equal("7k/8/8/8/8/8/8/K7 w k - 0 1 ", s.GetString("sgSavedFEN"));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp-*"));
    }

    [Fact]
    public void TwoCorruptionsInTheSameSecondKeepBothFiles()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, "{");
        // Opening moves the broken file away, which frees the name for the second one. The two
        // opens usually fall in the same second, so a name built from the time in seconds alone
        // would clash and one file would be lost.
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
        // A missing file is an ordinary first start and not damage: nothing is set aside and no
        // read error is logged.
        Assert.False(fresh.HasKey("a"));
        Assert.Null(fresh.SetAsidePath);
        Assert.False(log.Contains("could not be read"));
        // s was opened before the file was deleted and must be able to create it again; 6 in place
        // of 5 gives it a real change to save.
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
        // Setting a value only changes memory; the write comes from the runtime when a frame runs.
        Assert.False(File.Exists(FilePath));
        w.Frame();
        Assert.Equal(3, Open().GetInt("totalGames"));
    }

    [Fact]
    public void DefaultDirectoryFollowsXdgConfigHome()
    {
        // The variable belongs to the whole process, so the finally block puts the old value back;
        // a null there unsets it.
        var old = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", dir);
            Assert.Equal(Path.Combine(dir, "kestryn"), JsonPreferenceStore.DefaultDirectory());
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "relative/not/allowed");
            // A relative path is ignored in favour of .config. Only the end is compared, as the
            // home directory differs between machines.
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
        // A minute is far longer than the loop takes, so no second save can fall due while it
        // runs.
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
        // The 29 changes after the first save are still pending, and disposing the host writes
        // them in one go. The reload below must therefore give the last value, 29 / 30.
        Assert.Equal(2, store.Saves);
        Assert.Equal(29 / 30f, new JsonPreferenceStore(dir, log).GetFloat("musicVol"));
    }

    /// <summary>
    /// Passes each call on to a real store, so the host sees true unsaved-change state and a real
    /// file is written. Only Save adds something: it counts the call before passing it on.
    /// </summary>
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
