/*
 * Checks the test script language and the HeadlessGame fixture against a tiny scene, and the
 * conversion of text arguments for methods called by name. A script goes through RunScript, which
 * returns a failure count and the printed output, or through a ScriptRunner with separate output
 * and error writers where a stop on an unusable value matters. An ordinary failed line is counted
 * and reported, while an unusable value ends the script. The small components at the ends of the
 * tests supply what the tiny scene lacks: an exception, a record of touches, and methods with
 * typed parameters.
 */
using Kestryn.Platform.Hosting;
using Kestryn.Tests.Fixtures;
using Kestryn.Tests.Fixtures.Tiny;

namespace Kestryn.Tests.Platform;

public class ScriptTests
{
    /// <summary>
    /// Builds a new game for each call, so no test sees another's clicks or preferences; the caller
    /// disposes of it.
    /// </summary>
    static HeadlessGame Tiny() => new(TinyScene.Build);

    [Fact]
    public void AScriptThatChecksPathsAndWaitsRunsGreen()
    {
        using var g = Tiny();
        // Walks through the commands in one run, so later lines depend on earlier ones: the first
        // click makes clicks 1 and opens InGame. The typed name comes back as its first 12
        // characters, "Bo Ek, the l", both in the field and in its Text child, and the second
        // click passes that shortened text on as lastArgument. The FEN is quoted because its last
        // character is a space.
        var (failures, output) = g.RunScript("""
            # the menu is up, the settings panel exists but is hidden
            expect exists Canvas/AllParent/Settings/Title
            expect inactive Canvas/AllParent/Settings
            expect active Canvas/AllParent/MainMenu/PlayBtn
            expect screen MainMenu
            expect text Canvas/AllParent/MainMenu/PlayBtn PLAY
            expect text Canvas/AllParent/Settings/Title "SETTINGS"
            wait 0.5
            frames 3
            click Canvas/AllParent/MainMenu/PlayBtn
            expect screen InGame
            expect field clicks 1
            expect field bGamePaused False
            expect field counts[2] 5
            expect field volume 0.5
            expect fen "8/8/8/8/8/8/8/8 w - - 0 1 "
            tap e2
            expect field lastSquare e2
            tap h8
            expect field lastSquare h8
            call setVolume 0.75
            expect field volume 0.75
            call setName Ann Lee
            expect field lastArgument Ann Lee
            type Canvas/AllParent/MainMenu/NameField "Bo Ek, the long-named"
            expect text Canvas/AllParent/MainMenu/NameField "Bo Ek, the l"
            expect text Canvas/AllParent/MainMenu/NameField/Text "Bo Ek, the l"
            click Canvas/AllParent/MainMenu/PlayBtn
            expect field lastArgument "Bo Ek, the l"
            key back
            print screen
            """);
        Assert.True(failures == 0, output);
        Assert.Contains("screen: InGame", output);
        // The wait of 0.5 s is 30 frames at 60 Hz and the sum is 46. Being exact, it pins what
        // each input command costs in frames and that expect, call and print cost none; a change
        // to those costs must be made here too.
        Assert.Equal(30 + 3 + 2 + 2 + 2 + 3 + 2 + 2, g.Runtime.Time.FrameCount); // wait, frames, click, two taps, type, click, back
    }

    /// <summary>
    /// Each case fails for one reason that the message must name. The counts array has three
    /// elements, so index 7 is outside 0..2; the FEN case differs from the actual value just by the
    /// missing space at its end; totalWins has no key because the game starts with fresh
    /// preferences.
    /// </summary>
    [Theory]
    [InlineData("expect screen Settings", "expected: \"Settings\", actual: \"MainMenu\"")]
    [InlineData("expect field clicks 2", "expected: \"2\", actual: \"1\"")]
    [InlineData("expect field nothing 2", "no field \"nothing\"")]
    [InlineData("expect field counts[7] 2", "counts[7] is outside 0..2")]
    [InlineData("expect active Canvas/AllParent/Settings", "expected: active, actual: inactive")]
    [InlineData("expect exists Canvas/Nope", "expected: exists, actual: missing")]
    [InlineData("expect inactive Canvas/AllParent/MainMenu", "expected: inactive, actual: active")]
    [InlineData("expect pref totalWins 3", "no key \"totalWins\"")]
    [InlineData("expect fen \"8/8/8/8/8/8/8/8 w - - 0 1\"", "actual: \"8/8/8/8/8/8/8/8 w - - 0 1 \"")]
    [InlineData("tap z9", "no active node \"BoardPlaces/Place_z9\"")]
    [InlineData("click Canvas/AllParent/Settings/Title", "is not active")]
    [InlineData("call noSuchOperation", "no operation \"noSuchOperation\"")]
    [InlineData("frobnicate", "unknown command \"frobnicate\"")]
    [InlineData("wait soon", "\"soon\" is not a number")]
    [InlineData("expect text \"unclosed", "a quote is not closed")]
    public void AFailedLineIsPrintedWithExpectedAndActualAndCounted(string line, string message)
    {
        using var g = Tiny();
        g.Field("clicks"); // the controller is there
        g.Call("onClickPlay");
        // The play call leaves clicks at 1 but also changes the screen, so the screen is set back
        // by reflection for the case that expects "MainMenu" as the actual value.
        g.Scene.Controller!.GetType().GetField("curScreen")!.SetValue(g.Scene.Controller, "MainMenu");
        var (failures, output) = g.RunScript("frames 1\n" + line + "\nframes 1");
        Assert.Equal(1, failures);
        Assert.Contains("test:2: FAILED: " + line.Trim(), output);
        Assert.Contains(message, output);
    }

    /// <summary>
    /// A value outside its limits, or none that reads as one: one line on the error writer naming the
    /// line, the script stops there (nothing after it runs), and the run says so for exit code 2.
    /// </summary>
    [Theory]
    [InlineData("frames 3000000000", "N must be from 0 to 36000")]           // crashed with an OverflowException
    [InlineData("frames 1e10", "is not a whole number")]                      // likewise
    [InlineData("frames 36001", "N must be from 0 to 36000")]
    [InlineData("frames -1", "is not a whole number")]
    [InlineData("frames 2.5", "is not a whole number")]
    [InlineData("wait 1e300", "SECONDS must be from 0 to 600")]               // ran until killed
    [InlineData("wait 600.5", "SECONDS must be from 0 to 600")]
    [InlineData("wait -1", "SECONDS must be from 0 to 600")]
    [InlineData("wait NaN", "is not a number")]
    [InlineData("wait Infinity", "is not a number")]
    [InlineData("wait soon", "\"soon\" is not a number")]
    [InlineData("drag 1 1 2 2 1e9", "SECS must be from 0 to 60")]              // ran until killed
    [InlineData("drag 1 1 2 2 -1", "SECS must be from 0 to 60")]
    [InlineData("drag 1 1 1e30 2 0.1", "is not a point")]
    [InlineData("drag 1 NaN 2 2 0.1", "is not a point")]
    [InlineData("pinch 1e9", "PIXELS must be from -10000 to 10000")]
    [InlineData("pinch x", "is not a number")]
    public void ALineWithAnUnusableValueStopsTheScriptWithOneErrorLine(string line, string message)
    {
        using var g = Tiny();
        var output = new StringWriter();
        var errors = new StringWriter();
        var runner = new ScriptRunner(g.Host, output, errors);
        // Times the run because an accepted huge value would be stepped frame by frame; a refusal
        // has to come at once.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The last line would raise clicks to 1, which makes it visible if the runner went past
        // the bad value.
        int failures = runner.Run("frames 1\n" + line + "\ncall onClickPlay", "test");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"{line}: {clock.Elapsed}");
        Assert.True(runner.StoppedOnBadValue, line);
        Assert.Equal(1, failures);
        // The error text ends with a newline, and dropping empty entries keeps that from counting
        // as a second line.
        var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        string only = Assert.Single(lines);
        Assert.StartsWith("test:2: " + line + ": ", only);
        Assert.Contains(message, only);
        // A missing or non-integer field becomes -1, so it fails the comparison with 0 instead of
        // passing as "not clicked".
        Assert.Equal(0, g.Field("clicks") is int n ? n : -1); // the line after it did not run
    }

    /// <summary>A file a line reads or writes that is not a regular file (a FIFO would block for ever).</summary>
    [Theory]
    [InlineData("load pgn")]
    [InlineData("screenshot")]
    public void ALineNamingAFifoOrAFolderStopsTheScript(string command)
    {
        // On other systems the test ends here as passed, because it depends on the mkfifo command.
        if (!OperatingSystem.IsLinux()) return;
        string dir = Path.Combine(Path.GetTempPath(), "kestryn-script-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string fifo = Path.Combine(dir, "fifo");
            // Waits for mkfifo to exit, since the path has to exist as a FIFO before the script
            // names it.
            using (var mk = System.Diagnostics.Process.Start("mkfifo", fifo)!) mk.WaitForExit();
            // The FIFO and the folder that holds it take the same route, each with a new game and
            // runner, so a stop from the first cannot be mistaken for one from the second.
            foreach (string path in new[] { fifo, dir })
            {
                using var g = Tiny();
                var errors = new StringWriter();
                var runner = new ScriptRunner(g.Host, new StringWriter(), errors);
                runner.Run($"{command} {path}", "test");
                Assert.True(runner.StoppedOnBadValue, path);
                Assert.Contains("is not a regular file", errors.ToString());
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>The limits themselves are values a test may use.</summary>
    [Theory]
    [InlineData("frames 0")]
    [InlineData("frames 36000")]
    [InlineData("wait 0")]
    [InlineData("wait 0.5")]
    [InlineData("drag 10 10 20 20 0")]
    [InlineData("drag -5 800 2000 -3 0.1")]
    [InlineData("pinch -10000")]
    public void ValuesWithinTheLimitsRun(string line)
    {
        // The two upper limits agree: 36000 frames at 60 Hz are 600 s, the longest wait. A drag
        // may take no time at all, and its points may lie outside the screen, as -5 and -3 do
        // here.
        using var g = Tiny();
        var runner = new ScriptRunner(g.Host, new StringWriter(), new StringWriter());
        Assert.Equal(0, runner.Run(line, "test"));
        Assert.False(runner.StoppedOnBadValue);
    }

    /// <summary>
    /// Values of three types are compared by their text: the int as 3, the float 0.6f as 0.6
    /// without rounding noise, and the string with its trailing space, which has to be quoted to
    /// survive the split into words.
    /// </summary>
    [Fact]
    public void PreferencesAreCheckedAsText()
    {
        using var g = Tiny();
        g.Preferences.SetInt("totalWins", 3);
        g.Preferences.SetFloat("musicVol", 0.6f);
        g.Preferences.SetString("name", "Ann Lee ");
        var (failures, output) = g.RunScript("expect pref totalWins 3\nexpect pref musicVol 0.6\nexpect pref name \"Ann Lee \"");
        Assert.True(failures == 0, output);
    }

    [Fact]
    public void AComponentExceptionFailsTheScript()
    {
        using var g = Tiny();
        // The component joins the live scene before the script starts, so its exception comes up
        // while the "frames 2" line is running and has to be turned into a script failure.
        g.Scene.CreateNode("bad").AddComponent<Breaks>();
        var (failures, output) = g.RunScript("frames 2");
        Assert.Equal(1, failures);
        Assert.Contains("exception in the game", output);
    }

    sealed class Breaks : Kestryn.Platform.Component
    {
        /// <summary>
        /// Set before the throw, so it holds although Update leaves by the exception; the second
        /// frame then passes quietly and the failure count stays at 1.
        /// </summary>
        bool done;
        protected override void Update() { if (!done) { done = true; throw new InvalidOperationException("broken"); } }
    }

    /// <summary>
    /// The split depends on the command: after "expect text" and its path, the rest of the line is
    /// one word, so "Hello there" stays whole without quotes. A # starts a comment outside quotes
    /// but is plain text inside them, and a backslash puts a quote mark into a quoted word. A line
    /// with nothing but a comment gives no words.
    /// </summary>
    [Theory]
    [InlineData("wait 1.5", new[] { "wait", "1.5" })]
    [InlineData("  click Canvas/AllParent/MainMenu   # go", new[] { "click", "Canvas/AllParent/MainMenu" })]
    [InlineData("expect fen \"rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w QKqk - 0 1 \"", new[] { "expect", "fen", "rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w QKqk - 0 1 " })]
    [InlineData("expect text Canvas/A/T Hello there", new[] { "expect", "text", "Canvas/A/T", "Hello there" })]
    [InlineData("expect text Canvas/A/T \"say \\\"hi\\\" # not a comment\"", new[] { "expect", "text", "Canvas/A/T", "say \"hi\" # not a comment" })]
    [InlineData("type Canvas/Name Ann # the name", new[] { "type", "Canvas/Name", "Ann" })]
    [InlineData("# only a comment", new string[0])]
    [InlineData("", new string[0])]
    public void LinesSplitIntoWordsWithQuotesAndComments(string line, string[] words)
    {
        Assert.Equal(words, ScriptRunner.Tokenize(line));
    }

    /// <summary>
    /// Script expectations are compared with this text, so its form is part of the script language:
    /// 0.1f must give "0.1" and not the longer digits of its double value, and null gives the word
    /// "null".
    /// </summary>
    [Theory]
    [InlineData(true, "True")]
    [InlineData(0.1f, "0.1")]
    [InlineData(2.5, "2.5")]
    [InlineData(-3, "-3")]
    [InlineData(null, "null")]
    [InlineData(DayOfWeek.Monday, "Monday")]
    public void ValuesAreShownAsCSharpShowsThemInTheInvariantCulture(object? value, string text)
    {
        Assert.Equal(text, GameInspector.Format(value));
    }

    [Fact]
    public void FixtureDrivesTheGameDirectly()
    {
        using var g = Tiny();
        // Wait and Click return the game, which is what allows the chain.
        g.Wait(0.25).Click("Canvas/AllParent/MainMenu/PlayBtn").WaitForScreen("InGame", 1);
        Assert.Equal("InGame", g.CurrentScreen);
        // Nothing here opens a Pause screen, so the wait must run out and throw as a failed
        // assertion and not return quietly.
        Assert.Throws<Xunit.Sdk.XunitException>(() => g.WaitForScreen("Pause", 0.5));
        g.Preferences.SetInt("totalGames", 4);
        Assert.Equal("4", g.Pref("totalGames"));
        Assert.Null(g.Pref("nothing"));
        g.TapSquare("c3");
        Assert.Equal("c3", g.FieldText("lastSquare"));
        Assert.Equal("PLAY", g.Text("Canvas/AllParent/MainMenu/PlayBtn"));
        // The hidden panel separates the two questions: IsActive is false for it, while Exists
        // still finds the node.
        Assert.False(g.IsActive("Canvas/AllParent/Settings"));
        Assert.True(g.Exists("Canvas/AllParent/Settings"));
    }

    [Fact]
    public void RestartKeepsThePreferencesAndStartsAFreshScene()
    {
        // Held without using, because Restart closes this game, as the unloaded scene in the last
        // assertion shows; the returned game is the one to dispose of.
        var first = Tiny();
        first.Preferences.SetInt("startupCounter", 2);
        first.Click("Canvas/AllParent/MainMenu/PlayBtn");
        using var second = first.Restart();
        Assert.Equal(2, second.Preferences.GetInt("startupCounter"));
        Assert.Equal("MainMenu", second.CurrentScreen);
        // Clicks back at 0 beside a kept startupCounter of 2 shows that the controller is new
        // while the preferences were carried over.
        Assert.Equal("0", second.FieldText("clicks"));
        Assert.True(first.Scene.IsUnloaded);
    }

    [Fact]
    public void DragAndPinchProduceOneAndTwoFingerTouches()
    {
        using var g = Tiny();
        // Added before the script runs, so the watcher sees the frames in which the fingers are
        // down.
        var seen = g.Scene.CreateNode("watch").AddComponent<TouchWatcher>();
        var (failures, output) = g.RunScript("drag 100 100 300 100 0.25\npinch 80");
        Assert.True(failures == 0, output);
        Assert.Contains(1, seen.Counts);
        Assert.Contains(2, seen.Counts);
        // A positive pinch moves the fingers apart, so some later distance must exceed the one in
        // the first two-finger frame.
        Assert.True(seen.MaxSpread > seen.FirstSpread);
    }

    sealed class TouchWatcher : Kestryn.Platform.Component
    {
        public HashSet<int> Counts = new();
        /// <summary>
        /// FirstSpread starts at -1 as a mark for "not measured yet"; a distance cannot be
        /// negative, so no real value is taken for it.
        /// </summary>
        public float FirstSpread = -1, MaxSpread;
        protected override void Update()
        {
            if (Input.TouchCount > 0) Counts.Add(Input.TouchCount);
            // Frames of the one-finger drag end here, so they add to Counts but leave the spread
            // values alone.
            if (Input.TouchCount != 2) return;
            float d = System.Numerics.Vector2.Distance(Input.GetTouch(0).Position, Input.GetTouch(1).Position);
            if (FirstSpread < 0) FirstSpread = d;
            MaxSpread = Math.Max(MaxSpread, d);
        }
    }
}

/// <summary>
/// Calls NameCalls.Call directly, without a script around it, to pin how one optional text becomes
/// the single parameter of a method found by name.
/// </summary>
public class CallArgumentTests
{
    /// <summary>
    /// Seen keeps a trace of the method that ran together with the converted value; while it is
    /// still empty, no method has run.
    /// </summary>
    sealed class Ops : Kestryn.Platform.Component
    {
        public string Seen = "";
        public void startNewGame(bool isContinue) => Seen = "new " + isContinue;
        public void withDefault(int level = 2) => Seen = "level " + level;
        public void pick(Kestryn.Platform.TouchPhase p) => Seen = p.ToString();
    }

    /// <summary>
    /// Covers the forms a text may take: "1" as well as "False" for a bool, a member name for an
    /// enum, and null, which falls back to the parameter's default, so withDefault sees 2.
    /// </summary>
    [Theory]
    [InlineData("startNewGame", "False", "new False")]
    [InlineData("startNewGame", "1", "new True")]
    [InlineData("withDefault", null, "level 2")]
    [InlineData("withDefault", "3", "level 3")]
    [InlineData("pick", "Moved", "Moved")]
    public void AnArgumentTextIsConvertedToTheParameterType(string op, string? arg, string seen)
    {
        var w = new TestWorld();
        var o = w.Scene.CreateNode("o").AddComponent<Ops>();
        Assert.True(Kestryn.Platform.NameCalls.Call(o, op, arg));
        Assert.Equal(seen, o.Seen);
    }

    /// <summary>
    /// The counterpart for calls that must be refused: null where the parameter has no default, and
    /// texts that fit neither a bool nor the enum. The refusal is a false result and a log line,
    /// not an exception.
    /// </summary>
    [Theory]
    [InlineData("startNewGame", null, "needs an argument")]
    [InlineData("startNewGame", "maybe", "is not a Boolean")]
    [InlineData("pick", "Sideways", "is not a TouchPhase")]
    public void AMissingOrUnfitArgumentRunsNothingAndIsLogged(string op, string? arg, string message)
    {
        var w = new TestWorld();
        var o = w.Scene.CreateNode("o").AddComponent<Ops>();
        Assert.False(Kestryn.Platform.NameCalls.Call(o, op, arg));
        // Checked besides the result, because a method that ran with a made-up value would have
        // changed Seen.
        Assert.Equal("", o.Seen);
        Assert.True(w.Log.Contains(message), string.Join("\n", w.Log.Lines));
    }
}
