/*
 * Sends HTTP requests to score services and measures how long each takes. Main parses the
 * arguments into Options, builds one Load, runs the chosen mode and prints the Report. The clients
 * of a run share the Load's HttpClient and its round-robin counter, but each fills a Report of its
 * own, so the counts need no lock; the reports are merged once the last client has finished. The
 * exit code is 0 without errors, 1 if a request failed and 2 for bad arguments.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Kestryn.ScoreLoad;

/// <summary>
/// A bounded load on score services on this machine (loopback only): submissions and table reads as the
/// game sends them, spread round-robin over one or more instances, with latency percentiles at the end.
///   cost     --count N                       one submission after another (new player ids)
///   writers  --writers W --count N           W clients submitting at once, N each
///   mixed    --seconds S --connections C     C clients, reads and submissions (--write-share 0.2)
/// Common: --url http://127.0.0.1:PORT[,http://127.0.0.1:PORT2] --key KEY [--game 26] [--seed 1]
/// </summary>
public static class Program
{
    const int MaxSeconds = 600;
    const int MaxConnections = 512;

    public static async Task<int> Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("usage: ScoreLoad cost|writers|mixed --url URL[,URL] --key KEY [--count N] [--writers W] [--seconds S] [--connections C] [--write-share F] [--game ID] [--seed N]");
            return args.Length == 0 ? 2 : 0;
        }
        Options o;
        try { o = Options.Parse(args); }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine("ScoreLoad: " + ex.Message);
            return 2;
        }
        using var load = new Load(o);
        // Two limits end a client, and each concurrent mode switches one off: writers passes a
        // zero duration, meaning no time limit, and mixed passes int.MaxValue as the count so that
        // the clock decides. The last arm is not reached, because Parse accepts only these three
        // modes.
        Report r = o.Mode switch
        {
            "cost" => await load.Sequential(o.Count),
            "writers" => await load.Clients(o.Writers, o.Count, TimeSpan.Zero, writeShare: 1.0),
            "mixed" => await load.Clients(o.Connections, int.MaxValue, TimeSpan.FromSeconds(o.Seconds), o.WriteShare),
            _ => throw new InvalidOperationException(),
        };
        r.Print(o.Mode);
        return r.Errors == 0 ? 0 : 1;
    }

    internal sealed class Options
    {
        public string Mode = "";
        public List<Uri> Urls = new();
        public string Key = "";
        public int Game = 26, Count = 1000, Writers = 8, Seconds = 60, Connections = 64, Seed = 1;
        public double WriteShare = 0.2;

        public static Options Parse(string[] args)
        {
            var o = new Options { Mode = args[0] };
            if (o.Mode is not ("cost" or "writers" or "mixed")) throw new ArgumentException($"unknown mode \"{o.Mode}\"");
            for (int i = 1; i < args.Length; i++)
            {
                string name = args[i];
                // Each option takes exactly one value. ++i steps onto it here, and the loop's own
                // i++ then moves on to the next name.
                string value = i + 1 < args.Length ? args[++i] : throw new ArgumentException(name + " needs a value");
                switch (name)
                {
                    // Addresses accumulate, so a repeated --url adds to the list just as a comma
                    // does.
                    case "--url": foreach (var u in value.Split(',')) o.Urls.Add(LoopbackUri(u)); break;
                    case "--key": o.Key = value; break;
                    case "--game": o.Game = Int(value, 0, int.MaxValue); break;
                    case "--count": o.Count = Int(value, 1, 10_000_000); break;
                    case "--writers": o.Writers = Int(value, 1, MaxConnections); break;
                    case "--seconds": o.Seconds = Int(value, 1, MaxSeconds); break;
                    case "--connections": o.Connections = Int(value, 1, MaxConnections); break;
                    case "--seed": o.Seed = Int(value, 0, int.MaxValue); break;
                    case "--write-share":
                        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out o.WriteShare) || o.WriteShare is < 0 or > 1)
                            throw new ArgumentException("--write-share must be 0..1");
                        break;
                    default: throw new ArgumentException($"unknown option {name}");
                }
            }
            if (o.Urls.Count == 0) throw new ArgumentException("--url is required");
            if (o.Key == "") throw new ArgumentException("--key is required");
            return o;
        }

        /// <summary>
        /// NumberStyles.None allows digits only, so "-1", "+5" and " 5" are refused, as is a number
        /// too large for an int.
        /// </summary>
        static int Int(string s, int min, int max) =>
            int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max
                ? v : throw new ArgumentException($"\"{s}\" is not a number in {min}..{max}");

        // The tool loads a service on this machine only: it must never be pointed at someone else's.
        static Uri LoopbackUri(string s)
        {
            if (!Uri.TryCreate(s.TrimEnd('/'), UriKind.Absolute, out var u) || u.Scheme != Uri.UriSchemeHttp)
                throw new ArgumentException($"\"{s}\" is not an http address");
            // A literal IP address is judged directly. A host name is also resolved, and one
            // address outside loopback is enough to refuse it, so a name like localhost that has
            // been mapped elsewhere does not pass.
            bool loopback = u.IsLoopback && (u.HostNameType != UriHostNameType.Dns
                || Dns.GetHostAddresses(u.DnsSafeHost).All(IPAddress.IsLoopback));
            if (!loopback) throw new ArgumentException($"\"{s}\" is not a loopback address");
            return u;
        }
    }
}

/// <summary>Latencies of one run and what went wrong.</summary>
sealed class Report
{
    /// <summary>
    /// Holds one entry per request, failed ones included, so its length is the request count that
    /// Print shows.
    /// </summary>
    public List<double> Millis = new();
    public long Reads, Writes, Errors;
    public TimeSpan Elapsed;
    public string? FirstError;

    /// <summary>
    /// Elapsed is left alone because the clients run at the same time and their times must not be
    /// summed; the caller sets it. FirstError comes from the first merged report that has one,
    /// which need not be the earliest failure in time.
    /// </summary>
    public void Add(Report other)
    {
        Millis.AddRange(other.Millis);
        Reads += other.Reads; Writes += other.Writes; Errors += other.Errors;
        FirstError ??= other.FirstError;
    }

    public void Print(string mode)
    {
        var s = Millis.ToArray();
        Array.Sort(s);
        // Nearest-rank percentile on the sorted array. With 10 samples, P(0.50) is index ceil(5) -
        // 1 = 4, the fifth value, and P(0.99) is ceil(9.9) - 1 = 9, the largest. An empty run
        // gives NaN instead of an index error.
        double P(double f) => s.Length == 0 ? double.NaN : s[Math.Clamp((int)Math.Ceiling(f * s.Length) - 1, 0, s.Length - 1)];
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv,
            "{0}: {1} requests ({2} reads, {3} submissions) in {4:F1} s = {5:F0} requests/s; mean {6:F2} ms, p50 {7:F2} ms, p99 {8:F2} ms, max {9:F1} ms; over 1 s: {10}; errors: {11}",
            mode, s.Length, Reads, Writes, Elapsed.TotalSeconds, s.Length / Elapsed.TotalSeconds,
            s.Length == 0 ? double.NaN : s.Average(), P(0.50), P(0.99), s.Length == 0 ? double.NaN : s[^1],
            s.Count(x => x > 1000), Errors));
        if (FirstError != null) Console.WriteLine("first error: " + FirstError);
    }
}

sealed class Load : IDisposable
{
    readonly Program.Options o;
    readonly HttpClient client;
    int next;

    public Load(Program.Options o)
    {
        this.o = o;
        // The connection limit is the larger of the two client counts. Each client has one request
        // open at a time, so none waits for a free connection and that wait does not distort the
        // latencies. A request that exceeds the 30 seconds ends in a TaskCanceledException, which
        // Send counts as an error.
        client = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = Math.Max(o.Connections, o.Writers),
            PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
            UseProxy = false,
        }) { Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <summary>
    /// Called by many clients at once, hence Interlocked. With two addresses the picks are index 1,
    /// 0, 1 and so on. The cast to uint keeps the index from going negative once the counter wraps
    /// past int.MaxValue.
    /// </summary>
    Uri Base() => o.Urls[(int)((uint)Interlocked.Increment(ref next) % o.Urls.Count)];

    async Task<bool> Submit(long uid, int score, Report r)
    {
        var form = new FormUrlEncodedContent(new KeyValuePair<string, string>[]
        {
            new("secretKey", o.Key), new("playerName", "Load " + uid.ToString(CultureInfo.InvariantCulture)),
            new("gameScore", score.ToString(CultureInfo.InvariantCulture)),
            new("gameId", o.Game.ToString(CultureInfo.InvariantCulture)), new("uid", uid.ToString(CultureInfo.InvariantCulture)),
        });
        // Counted before sending, so failed submissions are included, as failed reads are in Read.
        r.Writes++;
        // The leading slash makes the path absolute, so it replaces a path given in --url.
        return await Send(() => client.PostAsync(new Uri(Base(), "/games/highscores/submit-score.php"), form), r);
    }

    async Task<bool> Read(Report r)
    {
        r.Reads++;
        return await Send(() => client.GetAsync(new Uri(Base(), "/games/highscores/get-scores.php?id=" + o.Game.ToString(CultureInfo.InvariantCulture))), r);
    }

    /// <summary>
    /// Takes a delegate instead of a started task, so the clock is running before the request
    /// begins.
    /// </summary>
    static async Task<bool> Send(Func<Task<HttpResponseMessage>> send, Report r)
    {
        long t0 = Stopwatch.GetTimestamp();
        try
        {
            using var reply = await send();
            await reply.Content.ReadAsStringAsync();
            // Recorded after the body is read and before the status is checked, so an HTTP error
            // reply counts in the latencies too.
            r.Millis.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (reply.IsSuccessStatusCode) return true;
            r.Errors++;
            r.FirstError ??= $"HTTP {(int)reply.StatusCode}";
            return false;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or SocketException)
        {
            // Failures keep their time as well: a timeout enters at about 30,000 ms and shows in
            // the maximum. Exceptions outside the filter are not counted but end the run.
            r.Millis.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            r.Errors++;
            r.FirstError ??= ex.Message;
            return false;
        }
    }

    public async Task<Report> Sequential(int count)
    {
        var r = new Report();
        var rnd = new Random(o.Seed);
        var sw = Stopwatch.StartNew();
        // Awaiting each submission before the next keeps one request open at a time. The same seed
        // repeats the same ids and scores.
        for (int i = 0; i < count; i++) await Submit(rnd.NextInt64(0, 9_999_999), rnd.Next(0, 1000), r);
        r.Elapsed = sw.Elapsed;
        return r;
    }

    /// <summary>Clients each sending one request after another, until each has sent `count` or the time is up.</summary>
    public async Task<Report> Clients(int clients, int count, TimeSpan duration, double writeShare)
    {
        var sw = Stopwatch.StartNew();
        var reports = await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var r = new Report();
            // Gives each client its own repeatable sequence. Seed 1 starts at 7919 and seed 2 at
            // 15838, further apart than the 512 clients allowed, so neighbouring seeds share no
            // sequence.
            var rnd = new Random(o.Seed * 7919 + c);
            int score = 0;
            // The time is checked only between requests; one already under way is finished, so a
            // run can last somewhat longer than asked.
            for (int i = 0; i < count && (duration == TimeSpan.Zero || sw.Elapsed < duration); i++)
            {
                // NextDouble stays below 1, so a share of 1.0 always submits and 0 always reads.
                // Scores run 1, 2, up to 999, then 0 again.
                if (rnd.NextDouble() < writeShare) await Submit(rnd.NextInt64(0, 9_999_999), ++score % 1000, r);
                else await Read(r);
            }
            return r;
        })));
        // Wall-clock time until the last client finished, which makes requests/s the throughput of
        // all clients together.
        var all = new Report { Elapsed = sw.Elapsed };
        foreach (var r in reports) all.Add(r);
        return all;
    }

    public void Dispose() => client.Dispose();
}
