/*
 * Puts load on a server on this machine, or writes made-up rows straight into its database, and
 * prints the outcome. Main reads the first argument as the mode and the rest as name and value
 * pairs. The modes that send requests build a Run, check that the server answers and give Run.Go a
 * step that its workers repeat; Run.Time counts and times the requests, and Run.Report prints the
 * figures and returns the exit code. Modes that act as installs go through AsInstalls, which
 * registers a worker's key before its first turn. Seed has to run before Read asks for ranks, as
 * both build the install ids with SeededId from the same numbers.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text.Json;
using Spinblade.Platform.Online;
using Spinblade.Server.Data;

namespace Spinblade.Load;

/// <summary>
/// Load on one machine, against a server on loopback only: simulated installs registering, reporting and reading
/// the boards at once, or many readers over boards seeded straight into the database. Every run is bounded in
/// installs, requests and seconds, and stops by itself.
/// </summary>
public static class LoadTool
{
    /// <summary>
    /// The defaults and limits in this text are typed by hand. Those in force are the arguments of
    /// Options.Number in the modes, so a change there has to be repeated here.
    /// </summary>
    const string Usage = """
        Spinblade.Load: load on one machine, against a Spinblade server on loopback.

          mixed --url URL [--installs 200] [--seconds 20] [--warmup 5] [--max-requests 2000000]
              N installs at once, each registering with its own ECDSA P-256 key, then reporting a score (a signed
              write) and reading the points board with its own rank (top 100) in turn.
          seed (--database "Host=..." | --data DIR) [--installs 100000] [--seed 1]
              Writes N installs with verified totals straight into the server's database (made or migrated first).
          read --url URL [--readers 200] [--installs 100000] [--caller seeded|none] [--pause MS] [--seconds 20] [--warmup 5]
               [--max-requests 5000000]
              R readers at once, each reading a board: the top 100 and the rank of one of the N seeded installs
              (--caller none: the top alone), back to back or with a pause of MS between a reader's reads.

          events --url URL [--installs 50] [--batch 100] [--seconds 20] [--warmup 5] [--max-requests 2000000]
              N installs at once, each registering, then sending signed analytics batches of B events (the game's
              mix: level starts, wins with their seconds, losses, offers, resumes, taps, properties) back to back.
          fold (--database "Host=..." | --data DIR) [--events 10000000] [--installs 200000] [--days 90] [--seed 1]
              Folds E simulated events of N installs over D days straight into the dashboard's folds (made or
              migrated first), as ingestion would have folded them.
          dashboard --url URL [--readers 8] [--days 28] [--seconds 20] [--warmup 5]
              R readers at once reading the maker's dashboard for the last D days, with the maker key from the
              SPINBLADE_MakerKey environment variable (the server's own setting), never from the command line.
          attempts --url URL [--installs 200] [--replay-kb 80] [--pause MS] [--seconds 20] [--warmup 5] [--max-requests 2000000]
              N installs at once, each registering, then uploading finished attempts back to back or with a pause of
              MS between an install's uploads (a signed write
              of the attempt and its replay, base64 in JSON; 80 KB is about a 40 s attempt): the time to the
              answer that it is queued. Start the server with --VerificationWorkers 0 and a high
              --MaxQueuedPerInstall, or the queue's bound answers 429.
          verify [--attempts 20]
              Plays one level attempt of the game headless (its own automatic player), then re-plays its replay
              as the server's workers do, N times one after another on one thread: the processor time per re-play
              against the attempt's length in play.

        The server must allow the traffic: start it with a high --WritesPerMinute and --RequestsPerMinutePerAddress.
        At most 300 s, 100,000 installs and 2,000 concurrent clients; only loopback addresses are accepted.
        """;

    /// <summary>
    /// Exit codes: 2 for wrong use, 1 when Run.Report saw a failure or an answer other than 200, 0
    /// otherwise for the modes in this class.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine(Usage);
            // Help that was asked for is a success; a start without arguments gets the same text
            // but counts as wrong use.
            return args.Length == 0 ? 2 : 0;
        }
        try
        {
            // Parsed before the mode is looked at, so a broken option list is reported ahead of an
            // unknown mode.
            var options = Options.Parse(args[1..]);
            return args[0] switch
            {
                "mixed" => await Mixed(options),
                "seed" => await Seed(options),
                "read" => await Read(options),
                "events" => await Events(options),
                "fold" => await Fold(options),
                "dashboard" => await DashboardReads(options),
                "attempts" => await Uploads(options),
                "verify" => await Verification.Measure(options.Number("attempts", 20, 1, 1000)),
                _ => throw new UsageException($"There is no mode \"{args[0]}\": mixed, seed, read, events, fold, dashboard, attempts and verify are."),
            };
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("Run with --help for the modes and their options.");
            return 2;
        }
    }

    /// <summary>
    /// Carries a message meant for the person at the command line. Main catches this type alone and
    /// prints it without a stack trace; other exceptions end the program unhandled. Check uses it
    /// as well, for a server that does not answer.
    /// </summary>
    sealed class UsageException(string message) : Exception(message);

    /// <summary>
    /// The --name value pairs after the mode, held as text and converted when a mode asks for them,
    /// so a bad number is found at that moment and not in Parse.
    /// </summary>
    sealed class Options
    {
        readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

        public static Options Parse(string[] args)
        {
            var options = new Options();
            for (int i = 0; i < args.Length; i++)
            {
                // The last argument cannot be a name, since its value would be missing. The value
                // itself is not examined, so it may begin with dashes.
                if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length) throw new UsageException($"\"{args[i]}\" needs a value after it, as --name value.");
                // The increment takes the value along with its name: --installs 50 is stored as
                // installs = 50 and the loop goes on after the 50. When a name is repeated, the
                // last value stays.
                options._values[args[i][2..]] = args[++i];
            }
            return options;
        }

        /// <summary>
        /// Null when the option was not given, which lets the callers choose their own default or
        /// refusal.
        /// </summary>
        public string? Text(string name) => _values.GetValueOrDefault(name);

        /// <summary>
        /// The range, both ends included, applies to text the user typed; the fallback is returned
        /// without a check, so a caller has to pass one that fits.
        /// </summary>
        public int Number(string name, int fallback, int min, int max)
        {
            if (!_values.TryGetValue(name, out string? text)) return fallback;
            // NumberStyles.None takes bare digits: "-5", "1,000" and " 5" are refused, and so is a
            // number too large for an int.
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) || value < min || value > max)
                throw new UsageException($"--{name} takes a whole number from {min} to {max}, not \"{text}\".");
            return value;
        }

        /// <summary>The server's address, refused unless it is on this machine: load goes to loopback only.</summary>
        public Uri Url()
        {
            string text = Text("url") ?? throw new UsageException("--url names the server, such as http://127.0.0.1:8080.");
            if (!Uri.TryCreate(text, UriKind.Absolute, out var url) || url.Scheme is not ("http" or "https"))
                throw new UsageException($"\"{text}\" is not an http address.");
            bool loopback = url.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6
                ? IPAddress.IsLoopback(IPAddress.Parse(url.DnsSafeHost))
                : url.DnsSafeHost.Equals("localhost", StringComparison.OrdinalIgnoreCase);
            if (!loopback) throw new UsageException($"Refused: {url.Host} is not a loopback address. Load goes only to this machine (127.0.0.1, ::1 or localhost).");
            return new Uri(url.GetLeftPart(UriPartial.Authority) + "/");
        }
    }

    /// <summary>The id of seeded install <paramref name="i"/>: the shape of a real one (32 hex digits), never a real key's.</summary>
    static string SeededId(int i) => "5eed" + i.ToString("x28", CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes the rows in batches, then rebuilds the rank counts, then refreshes the database's
    /// statistics. The order matters: the last two steps are computed from the rows already
    /// committed.
    /// </summary>
    static async Task<int> Seed(Options options)
    {
        int installs = options.Number("installs", 100_000, 1, 100_000);
        // A fixed seed repeats the same points and kills for the same number of installs, so two
        // runs can be compared.
        var random = new Random(options.Number("seed", 1, 0, int.MaxValue));
        string? connection = options.Text("database");
        string? folder = options.Text("data");
        // The two tests are equal when both options are given or both are missing; exactly one has
        // to name the database.
        if (string.IsNullOrEmpty(connection) == string.IsNullOrEmpty(folder)) throw new UsageException("Give the server's database: --database \"Host=...\" for PostgreSQL or --data DIR for SQLite.");
        var database = Database.Open(connection, folder ?? "");
        // Creates or updates the tables first, since the inserts below depend on their columns.
        await database.MigrateAsync();
        Console.WriteLine($"Seeding {installs:N0} installs into the {database.Description}.");
        var clock = Stopwatch.StartNew();
        await using var db = await database.OpenAsync();
        // Also sets the size of a statement: 500 rows with five values apiece bind 2,500
        // parameters in the totals insert.
        const int batch = 500;
        for (int start = 0; start < installs; start += batch)
        {
            // Both inserts of a batch share a transaction, so an interrupted run leaves no batch
            // with installs but without totals.
            await using var transaction = await db.BeginTransactionAsync();
            // The last batch may be shorter: 1,200 installs are written as 500, 500 and 200.
            int count = Math.Min(batch, installs - start);
            // The two statements are built side by side and refer to the same parameter names, so
            // an id or a name is bound once for both.
            var people = new System.Text.StringBuilder("INSERT INTO installs (id, public_key, name, name_key, hidden, created_at, last_seen) VALUES ");
            var totals = new System.Text.StringBuilder("INSERT INTO verified_totals (install_id, points, kills, small_kills, big_kills, best_streak, updated_at, name, name_key, hidden) VALUES ");
            var parameters = new List<(string, object?)>();
            for (int k = 0; k < count; k++)
            {
                // i numbers the install over the whole run and makes its id and name; k is its row
                // in this statement and names its parameters, which therefore start again at 0 in
                // the next batch.
                int i = start + k;
                // Lifetime points fall off like a real board's: a few high, most low; kills roughly follow.
                long points = (long)(200_000 * Math.Pow(random.NextDouble(), 4)) + random.Next(0, 500);
                // A fortieth of the points plus some scatter: 20,000 points give 500 to 559 kills.
                long kills = points / 40 + random.Next(0, 60);
                string name = $"Seed {i:000000}";
                if (k > 0) { people.Append(", "); totals.Append(", "); }
                people.Append(CultureInfo.InvariantCulture, $"(@i{k}, '', @n{k}, @nk{k}, 0, 0, 0)");
                totals.Append(CultureInfo.InvariantCulture, $"(@i{k}, @p{k}, @k{k}, @k{k}, 0, 0, 0, @n{k}, @nk{k}, 0)");
                parameters.Add(($"i{k}", SeededId(i)));
                parameters.Add(($"n{k}", name));
                // The key comes from the server project's own function, so it matches what that
                // function gives for the same name elsewhere.
                parameters.Add(($"nk{k}", DisplayName.Key(name)));
                parameters.Add(($"p{k}", points));
                parameters.Add(($"k{k}", kills));
            }
            // Rows that are already there stay as they are. A second run can add missing installs,
            // but a different --seed does not change the points of existing ones.
            string conflict = " ON CONFLICT DO NOTHING";
            // The first letter selects the parameters this statement uses: i, n and nk pass, p and
            // k do not. The totals insert below uses the full list.
            await db.Run(people + conflict, default, transaction, [.. parameters.Where(p => p.Item1[0] is 'i' or 'n')]);
            await db.Run(totals + conflict, default, transaction, [.. parameters]);
            await transaction.CommitAsync();
        }
        // The rank counts the server keeps with every change, made once for all the rows written here.
        await using (var transaction = await db.BeginTransactionAsync())
        {
            // The inserts above went around the server's code that keeps these counts up to date,
            // so without this step ranks would not reflect the new rows.
            await RankCounts.RebuildAsync(db, transaction, default);
            await transaction.CommitAsync();
        }
        // Fresh statistics, so the planner knows the table's size (PostgreSQL) and the indexes' spread (SQLite).
        await db.Run(database.Kind == DatabaseKind.Postgres ? "VACUUM ANALYZE" : "ANALYZE", default);
        Console.WriteLine($"Seeded in {clock.Elapsed.TotalSeconds:F1} s.");
        return 0;
    }

    /// <summary>
    /// Measures reads of the boards, with or without a caller's rank. Nothing is registered or
    /// signed here.
    /// </summary>
    static async Task<int> Read(Options options)
    {
        var url = options.Url();
        int readers = options.Number("readers", 200, 1, 2000);
        // Should not exceed the number given to seed: ids are drawn from 0 up to this count, and a
        // larger one asks for installs that were not written.
        int installs = options.Number("installs", 100_000, 1, 100_000);
        var run = new Run(options, readers, defaultMax: 5_000_000);
        using var http = Client(url, readers);
        await Check(http);
        Console.WriteLine($"Reading boards with {readers} readers for {run.Warmup.TotalSeconds:F0} s of warm-up and {run.Measured.TotalSeconds:F0} s measured.");
        bool ranked = (options.Text("caller") ?? "seeded") switch
        {
            "seeded" => true,
            "none" => false,
            var other => throw new UsageException($"--caller is seeded (each read asks a seeded install's rank) or none (the top alone), not \"{other}\"."),
        };
        // The wait comes after the answer and outside Run.Time, so it lowers the request rate
        // without entering the latencies.
        var pause = TimeSpan.FromMilliseconds(options.Number("pause", 0, 0, 10_000));
        await run.Go(readers, async (worker, random) =>
        {
            // Both boards get about half of the reads. The worker's own Random decides, so the
            // workers share no generator.
            string board = random.Next(2) == 0 ? "points" : "kills";
            string caller = ranked ? $"&install={SeededId(random.Next(installs))}" : "";
            await run.Time("board read", () => http.GetAsync($"api/v1/leaderboards/{board}?top=100{caller}"));
            if (pause > TimeSpan.Zero) await Task.Delay(pause);
        });
        return run.Report();
    }

    /// <summary>
    /// A turn is one signed score followed by one read of the board. The second waits for the
    /// first, so an install has at most one request under way.
    /// </summary>
    static Task<int> Mixed(Options options) =>
        AsInstalls(options, options.Number("installs", 200, 1, 2000), "Load", "registering, reporting and reading at once", async (install, _, random) =>
        {
            var score = JsonSerializer.SerializeToUtf8Bytes(new { leaderboard = "points", score = random.Next(0, 1_000_000) });
            await install.Send("submission", "POST", "/api/v1/scores", score);
            await install.Run.Time("board read", () => install.Http.GetAsync($"api/v1/leaderboards/points?top=100&install={install.Id}"));
        });

    /// <summary>An install of a run: its key, its id, and signed requests to the server on the server's clock.</summary>
    sealed record Install(ECDsa Key, string Id, HttpClient Http, TimeSpan Offset, Run Run)
    {
        /// <summary>
        /// The request is built and signed inside the timed call, so the stamp is fresh when it
        /// leaves and the cost of signing is part of the measured latency.
        /// </summary>
        public Task Send(string label, string method, string path, byte[] body) =>
            Run.Time(label, () => Http.SendAsync(Signed(Key, Id, method, path, body, Offset)));
    }

    /// <summary>
    /// <paramref name="installs"/> installs at once, each registering at its first turn under "<paramref name="prefix"/>
    /// TAG NNNN" and taking <paramref name="turn"/> at every turn after.
    /// </summary>
    static async Task<int> AsInstalls(Options options, int installs, string prefix, string what, Func<Install, int, Random, Task> turn, int events = 0)
    {
        var url = options.Url();
        // Made before the server is contacted, so a wrong duration or limit is refused without
        // sending anything.
        var run = new Run(options, installs, defaultMax: 2_000_000) { Events = events };
        using var http = Client(url, installs);
        await Check(http);
        // Six random hex digits mark the run, so its display names differ from those of earlier
        // runs against the same database.
        string tag = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(3));
        // Made before the run starts, because creating keys takes processor time that would
        // otherwise fall into the load.
        var keys = Enumerable.Range(0, installs).Select(_ => ECDsa.Create(ECCurve.NamedCurves.nistP256)).ToArray();
        // A worker reads and writes just its own slot, so the array needs no lock.
        var registered = new bool[installs];
        Console.WriteLine($"{installs} installs {what} for {run.Warmup.TotalSeconds:F0} s of warm-up and {run.Measured.TotalSeconds:F0} s measured.");
        // Measured once and used for the whole run; the stamps of all installs are shifted by it.
        var offset = await ClockOffset(http);
        await run.Go(installs, async (worker, random) =>
        {
            var key = keys[worker];
            byte[] publicKey = key.ExportSubjectPublicKeyInfo();
            // The id is computed from the public key, so it comes out the same at every turn and
            // the server can derive it from the key in the registration.
            var install = new Install(key, RequestSignature.InstallId(publicKey), http, offset, run);
            // Registration takes up a turn of its own. If it fails the slot stays false and the
            // worker tries again at its next turn, so the mode's real work does not start without
            // a registered install.
            if (!registered[worker])
            {
                var body = JsonSerializer.SerializeToUtf8Bytes(new { publicKey = Convert.ToBase64String(publicKey), name = $"{prefix} {tag} {worker:0000}" });
                // Signed with the very key it registers. Registrations that start during the
                // warm-up do not show up in the latency table; with --warmup 0 they do.
                registered[worker] = await run.Time("registration", () => http.SendAsync(Signed(key, install.Id, "POST", "/api/v1/installs", body, offset)));
                return;
            }
            await turn(install, worker, random);
        });
        return run.Report();
    }

    /// <summary>One of the game's events or properties, as its online service writes it, drawn in the game's proportions.</summary>
    static System.Text.Json.Nodes.JsonObject GameEvent(Random random, long time)
    {
        // Builds one event. Without a parameter name the list stays empty, and a null value is
        // written as a string parameter with value null.
        static System.Text.Json.Nodes.JsonObject Item(string name, long time, string? parameter, object? value, double? seconds = null)
        {
            var parameters = new System.Text.Json.Nodes.JsonArray();
            if (parameter is not null)
                parameters.Add(new System.Text.Json.Nodes.JsonObject
                {
                    ["name"] = parameter,
                    ["type"] = value is string or null ? "string" : "long",
                    ["value"] = value is long n ? System.Text.Json.Nodes.JsonValue.Create(n) : value is string t ? System.Text.Json.Nodes.JsonValue.Create(t) : null,
                });
            var item = new System.Text.Json.Nodes.JsonObject { ["event"] = name, ["parameters"] = parameters, ["time"] = time };
            // Left out when there is no duration. A level start passes 0 and therefore keeps the
            // field.
            if (seconds is { } s) item["seconds"] = Math.Round(s, 3);
            return item;
        }
        long level = 1 + random.Next(30);
        // Twenty equal chances: 6 for a level start (30 %), 4 for a win (20 %), 2 for a loss (10
        // %), and 1 (5 %) for each of the remaining seven events and the property. The property
        // has no "event" field, which is how Fold tells it apart.
        return random.Next(20) switch
        {
            < 6 => Item(AnalyticsCatalogue.LevelStart, time, "Level", level, 0),
            < 10 => Item("CompletedLevel", time, "Level", level, 20 + random.NextDouble() * 80),
            < 12 => Item("FailedLevel", time, "Level", level, 10 + random.NextDouble() * 60),
            12 => Item(AnalyticsCatalogue.ResumeOffer, time, "Level", level, 10 + random.NextDouble() * 60),
            13 => Item("ResumeLevel", time, "Level", level, 10 + random.NextDouble() * 60),
            14 => Item("screen_button_tap", time, "play", null),
            15 => Item("gameplay", time, "gplay_count", (long)random.Next(1, 50)),
            16 => Item(Spinblade.Platform.LocalAnalyticsService.AppOpenEvent, time, null, null),
            17 => Item("install_day", time, "day_count", (long)random.Next(1, 9)),
            18 => Item("internet", time, "action", "on"),
            _ => new System.Text.Json.Nodes.JsonObject { ["property"] = "total_points", ["value"] = random.Next(0, 90_000).ToString(CultureInfo.InvariantCulture), ["time"] = time },
        };
    }

    static Task<int> Events(Options options)
    {
        // Default and upper limit come from the catalogue shared with the game and the server, so
        // they follow a change there.
        int size = options.Number("batch", AnalyticsCatalogue.BatchSize, 1, AnalyticsCatalogue.MaxBatch);
        return AsInstalls(options, options.Number("installs", 50, 1, 2000), "Events", $"sending batches of {size} events", async (install, worker, random) =>
        {
            // On the server's clock and in milliseconds, while the stamp of the signature is in
            // seconds. The events of a batch share this one time.
            long now = (DateTimeOffset.UtcNow + install.Offset).ToUnixTimeMilliseconds();
            var events = new System.Text.Json.Nodes.JsonArray();
            for (int k = 0; k < size; k++) events.Add(GameEvent(random, now));
            // Serialised before Run.Time is called, so building the JSON does not count as
            // latency.
            var batch = System.Text.Encoding.UTF8.GetBytes(new System.Text.Json.Nodes.JsonObject { ["session"] = $"load{worker}", ["events"] = events }.ToJsonString());
            // Run.Report finds these requests by the word "batch" at the start of the label; a
            // different label would drop the line with events a second.
            await install.Run.Time($"batch of {size}", () =>
            {
                // Signed here and not through install.Send, because the request needs one more
                // header.
                var request = Signed(install.Key, install.Id, "POST", AnalyticsCatalogue.Path, batch, install.Offset);
                request.Headers.Add(OutboxSender.VersionHeader, "load");
                return install.Http.SendAsync(request);
            });
        }, events: size);
    }

    /// <summary>
    /// Simulates the events in memory and writes just the sums. The work grows with the number of
    /// events, but the rows written depend on how many different days, versions, names and levels
    /// occurred.
    /// </summary>
    static async Task<int> Fold(Options options)
    {
        int events = options.Number("events", 10_000_000, 1, 50_000_000);
        int installs = options.Number("installs", 200_000, 1, 2_000_000);
        int days = options.Number("days", 90, 1, 400);
        var random = new Random(options.Number("seed", 1, 0, int.MaxValue));
        string? connection = options.Text("database");
        string? folder = options.Text("data");
        if (string.IsNullOrEmpty(connection) == string.IsNullOrEmpty(folder)) throw new UsageException("Give the server's database: --database \"Host=...\" for PostgreSQL or --data DIR for SQLite.");
        var database = Database.Open(connection, folder ?? "");
        await database.MigrateAsync();
        Console.WriteLine($"Folding {events:N0} events of {installs:N0} installs over {days} days into the {database.Description}.");
        var clock = Stopwatch.StartNew();
        // The window includes both ends: 90 days run from today - 89 to today.
        int today = AnalyticsStore.Day(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()), first = today - days + 1;
        string[] versions = ["1.0", "1.1", "1.2"];
        // The keys have the same columns as the table's rows. Level is 0 for events that belong to
        // no level.
        var daily = new Dictionary<(int Day, string Version, int Kind, string Name, int Level), long>();
        var times = new Dictionary<(int Day, string Version, int Level, int Bucket), long>();
        // One slot per simulated install, at the index that later becomes its id. First = -1 marks
        // an install without an event so far.
        var fold = new (int First, int Last, int Level, bool Day1, bool Day7, string Version)[installs];
        for (int i = 0; i < installs; i++) fold[i] = (-1, -1, 0, false, false, versions[0]);
        for (long e = 0; e < events; e++)
        {
            int who = random.Next(installs);
            // A reference into the array, so the assignments below change the slot itself and not
            // a copy.
            ref var install = ref fold[who];
            // The first event falls on a random day of the window. After that, one event in four
            // moves the install on by 1 to 7 days, stopping at today, and the others stay on the
            // same day, so an install's days do not run backwards.
            int day = install.First < 0 ? first + random.Next(days) : Math.Min(today, install.Last + (random.Next(4) == 0 ? random.Next(1, 8) : 0));
            // Splits the window into equal parts: over 90 days, days 0 to 29 get 1.0, 30 to 59 get
            // 1.1 and 60 to 89 get 1.2.
            string version = versions[Math.Min(versions.Length - 1, (day - first) * versions.Length / days)];
            // The time is passed as 0 because the day was chosen above and the event's own time is
            // not read.
            var item = GameEvent(random, 0);
            string name = item["event"]?.GetValue<string>() ?? item["property"]!.GetValue<string>();
            // 0 is an event, 1 a property; together with the name this keeps an event and a
            // property of the same name in separate counts.
            int kind = item["event"] is null ? 1 : 0;
            int level = kind == 0 && AnalyticsCatalogue.IsLevelEvent(name) ? (int)item["parameters"]![0]!["value"]!.GetValue<long>() : 0;
            daily[(day, version, kind, name, level)] = daily.GetValueOrDefault((day, version, kind, name, level)) + 1;
            // Wins alone have their seconds sorted into buckets, by the server's own Bucket
            // function, so the rows use its bucket numbers.
            if (name == "CompletedLevel") times[(day, version, level, AnalyticsStore.Bucket(item["seconds"]!.GetValue<double>()))] = times.GetValueOrDefault((day, version, level, AnalyticsStore.Bucket(item["seconds"]!.GetValue<double>()))) + 1;
            if (install.First < 0) install = (day, day, level, false, false, version);
            else install = (install.First, Math.Max(install.Last, day), Math.Max(install.Level, level), install.Day1 || day == install.First + 1, install.Day7 || day == install.First + 7, version);
        }
        Console.WriteLine($"Simulated in {clock.Elapsed.TotalSeconds:F1} s: {daily.Count:N0} daily counts, {times.Count:N0} time buckets.");
        await using var db = await database.OpenAsync();
        // Inserts rows of any shape, 500 to a statement. The cells function has to return width
        // values in the column order of head, since they are matched by position alone.
        async Task Rows<T>(IEnumerable<T> rows, string head, int width, Func<T, object?[]> cells)
        {
            foreach (var chunk in rows.Chunk(500))
            {
                var sql = new System.Text.StringBuilder(head + " VALUES ");
                var parameters = new List<(string, object?)>();
                for (int k = 0; k < chunk.Length; k++)
                {
                    var values = cells(chunk[k]);
                    sql.Append(k > 0 ? ", (" : "(");
                    for (int c = 0; c < width; c++)
                    {
                        sql.Append(CultureInfo.InvariantCulture, $"{(c > 0 ? ", " : "")}@c{k}_{c}");
                        parameters.Add(($"c{k}_{c}", values[c]));
                    }
                    sql.Append(')');
                }
                // Rows whose key exists are left alone: folding twice into one database does not
                // add the counts together.
                await db.Run(sql + " ON CONFLICT DO NOTHING", default, [.. parameters]);
            }
        }
        await Rows(daily, "INSERT INTO analytics_daily (day, game_version, kind, name, level, count)", 6, d => [d.Key.Day, d.Key.Version, d.Key.Kind, d.Key.Name, d.Key.Level, d.Value]);
        await Rows(times, "INSERT INTO analytics_win_times (day, game_version, level, bucket, count)", 5, t => [t.Key.Day, t.Key.Version, t.Key.Level, t.Key.Bucket, t.Value]);
        // The index is attached before the filter, so an install keeps its number as id when
        // installs without events are left out.
        await Rows(fold.Select((f, i) => (f, i)).Where(x => x.f.First >= 0), "INSERT INTO analytics_installs (install_id, first_day, last_day, first_version, last_version, last_level, returned_day1, returned_day7)", 8,
            x => [SeededId(x.i), x.f.First, x.f.Last, versions[0], x.f.Version, x.f.Level, x.f.Day1 ? 1 : 0, x.f.Day7 ? 1 : 0]);
        await Rows(versions, "INSERT INTO analytics_versions (game_version, first_day)", 2, v => [v, first]);
        // Outside a transaction, as PostgreSQL does not allow VACUUM inside one.
        await db.Run(database.Kind == DatabaseKind.Postgres ? "VACUUM ANALYZE" : "ANALYZE", default);
        Console.WriteLine($"Folded in {clock.Elapsed.TotalSeconds:F1} s.");
        return 0;
    }

    static async Task<int> DashboardReads(Options options)
    {
        var url = options.Url();
        int readers = options.Number("readers", 8, 1, 200);
        int days = options.Number("days", 28, 1, 400);
        // An empty variable counts as not set. The check comes before the run is built, so no
        // request is sent without a key.
        string key = Environment.GetEnvironmentVariable("SPINBLADE_MakerKey") is { Length: > 0 } k ? k
            : throw new UsageException("Set SPINBLADE_MakerKey to the server's maker key: the dashboard is the maker's.");
        var run = new Run(options, readers, defaultMax: 1_000_000);
        using var http = Client(url, readers);
        await Check(http);
        Console.WriteLine($"Reading the dashboard's last {days} days with {readers} readers for {run.Warmup.TotalSeconds:F0} s of warm-up and {run.Measured.TotalSeconds:F0} s measured.");
        // Today is one of the days, hence 1 - days: a span of 28 starts 27 days ago, in UTC.
        string from = DateTime.UtcNow.AddDays(1 - days).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        await run.Go(readers, async (worker, random) =>
        {
            await run.Time("dashboard", () =>
            {
                // Built anew for each read, because an HttpRequestMessage can't be sent twice.
                var request = new HttpRequestMessage(HttpMethod.Get, $"dashboard?from={from}");
                request.Headers.Add(Spinblade.Server.Api.Maker.KeyHeader, key);
                return http.SendAsync(request);
            });
        });
        return run.Report();
    }

    static Task<int> Uploads(Options options)
    {
        int installs = options.Number("installs", 200, 1, 2000);
        // The limit is the server's own maximum replay size, in whole kilobytes.
        int kilobytes = options.Number("replay-kb", 80, 1, AttemptRules.MaxReplayBytes / 1024);
        // The last attempt number of each install, counted up from 1 in the worker's own slot. It
        // rises before the upload is sent, so a failed upload leaves a gap and its number is not
        // used again.
        var numbers = new long[installs];
        // The server stores the replay and queues it; it is read only when a worker re-plays it.
        byte[] replayTail = System.Text.Encoding.UTF8.GetBytes(Convert.ToBase64String(RandomNumberGenerator.GetBytes(kilobytes * 1024)) + "\"}");
        var pause = TimeSpan.FromMilliseconds(options.Number("pause", 0, 0, 60_000));
        return AsInstalls(options, installs, "Upload", $"uploading attempts of {kilobytes} KB at once", async (install, worker, random) =>
        {
            // The attempt's JSON as the game's outbox sends it, the replay spliced in as it is (base64 needs no escapes).
            string head = string.Create(CultureInfo.InvariantCulture,
                $"{{\"number\":{++numbers[worker]},\"level\":1,\"won\":{(random.Next(2) == 0 ? "true" : "false")},\"points\":{random.Next(0, 5000)},\"kills\":{random.Next(0, 200)},\"autoplay\":false,\"replay\":\"");
            // The uploads share one random replay that was encoded once, so encoding costs nothing
            // during the run. 80 KB are 81,920 bytes, or 109,228 base64 characters; the tail also
            // closes the string and the object that head opened.
            byte[] bytes = [.. System.Text.Encoding.UTF8.GetBytes(head), .. replayTail];
            await install.Send("upload", "POST", "/api/v1/attempts", bytes);
            if (pause > TimeSpan.Zero) await Task.Delay(pause);
        });
    }

    /// <summary>
    /// Builds a request the server can verify. The stamp and nonce in the headers have to be the
    /// same values that go into the signature, along with the method, path and exact body bytes.
    /// </summary>
    static HttpRequestMessage Signed(ECDsa key, string id, string method, string path, byte[] body, TimeSpan offset)
    {
        // In whole seconds on the server's clock, so a wrong clock on this side does not make the
        // stamp look old or early.
        long stamp = (DateTimeOffset.UtcNow + offset).ToUnixTimeSeconds();
        string nonce = RequestSignature.NewNonce();
        // The path is signed with its leading slash and sent as a relative one, which the client's
        // base address turns back into the same path.
        var request = new HttpRequestMessage(new HttpMethod(method), path.TrimStart('/')) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        request.Headers.Add(RequestSignature.InstallHeader, id);
        request.Headers.Add(RequestSignature.TimeHeader, stamp.ToString(CultureInfo.InvariantCulture));
        request.Headers.Add(RequestSignature.NonceHeader, nonce);
        request.Headers.Add(RequestSignature.RequestIdHeader, Guid.NewGuid().ToString("N"));
        request.Headers.Add(RequestSignature.SignatureHeader, RequestSignature.Sign(key, method, path, body, stamp, nonce));
        return request;
    }

    /// <summary>The server's clock from its Date header, as the game follows it, so stamps pass whatever this machine's says.</summary>
    static async Task<TimeSpan> ClockOffset(HttpClient http)
    {
        using var response = await http.GetAsync("health");
        // The Date header has whole seconds, so the offset can be out by about a second, plus the
        // time the answer took. Without the header the local clock is used as it is.
        return response.Headers.Date is { } date ? date - DateTimeOffset.UtcNow : TimeSpan.Zero;
    }

    /// <summary>
    /// One connection for each worker keeps requests from queuing inside the client, which would be
    /// measured as server latency. An answer that takes longer than the timeout is cancelled, and
    /// Run.Time counts it as a failure.
    /// </summary>
    static HttpClient Client(Uri url, int connections) =>
        new(new SocketsHttpHandler { MaxConnectionsPerServer = connections, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
        {
            BaseAddress = url,
            Timeout = TimeSpan.FromSeconds(30),
        };

    /// <summary>
    /// Run before the workers start, so a server that is down gives one clear message and not a run
    /// full of failures.
    /// </summary>
    static async Task Check(HttpClient http)
    {
        try
        {
            using var health = await http.GetAsync("health");
            if (!health.IsSuccessStatusCode) throw new UsageException($"The server at {http.BaseAddress} is not healthy: {(int)health.StatusCode}.");
        }
        catch (HttpRequestException e) { throw new UsageException($"No server answers at {http.BaseAddress}: {e.Message}"); }
    }

    /// <summary>Workers looping until the time or the request count runs out; latencies kept only after the warm-up.</summary>
    sealed class Run
    {
        /// <summary>
        /// Tested between turns, so the total can go over it by the turns already begun.
        /// </summary>
        readonly long _maxRequests;
        readonly Stopwatch _clock = new();
        /// <summary>
        /// Latencies in milliseconds by kind of request. Workers write here at the same time; this
        /// object is the lock for itself and for _statuses.
        /// </summary>
        readonly Dictionary<string, List<double>> _latencies = new(StringComparer.Ordinal);
        /// <summary>
        /// Counts of answers under keys such as "upload 200", made from the kind and the status
        /// code.
        /// </summary>
        readonly Dictionary<string, int> _statuses = new(StringComparer.Ordinal);
        long _requests;
        /// <summary>
        /// Requests that got no answer, those of the warm-up included, unlike the latencies and
        /// statuses.
        /// </summary>
        long _failures;
        TimeSpan _measuredFor;

        public Run(Options options, int workers, long defaultMax)
        {
            Warmup = TimeSpan.FromSeconds(options.Number("warmup", 5, 0, 60));
            // The upper limit shrinks by the warm-up, so both together stay within 300 s: a
            // warm-up of 60 leaves at most 240.
            Measured = TimeSpan.FromSeconds(options.Number("seconds", 20, 1, 300 - (int)Warmup.TotalSeconds));
            _maxRequests = options.Number("max-requests", (int)defaultMax, 1, 50_000_000);
            Workers = workers;
        }

        public TimeSpan Warmup { get; }
        public TimeSpan Measured { get; }
        /// <summary>Events in each request of the events mode, for its events a second; 0 for the other modes.</summary>
        public int Events { get; set; }
        int Workers { get; }
        bool Measuring => _clock.Elapsed >= Warmup;

        /// <summary>
        /// Starts the workers, waits for them and notes the measured time. It has to finish before
        /// Report is called. A step that throws ends its own worker, and the exception surfaces
        /// once the others have stopped.
        /// </summary>
        public async Task Go(int workers, Func<int, Random, Task> step)
        {
            _clock.Start();
            var end = Warmup + Measured;
            var tasks = Enumerable.Range(0, workers).Select(worker => Task.Run(async () =>
            {
                // Seeded by the worker's number, so a worker draws the same sequence in each run
                // while differing from the others.
                var random = new Random(worker + 1);
                while (_clock.Elapsed < end && Interlocked.Read(ref _requests) < _maxRequests) await step(worker, random);
            }));
            await Task.WhenAll(tasks);
            // The real time up to the last worker's end and not the planned one, because steps may
            // run past the end and the request limit can stop a run early. Report divides by it.
            _measuredFor = _clock.Elapsed - Warmup;
        }

        /// <summary>Sends one request and notes how long its answer took; true when it was a success.</summary>
        public async Task<bool> Time(string kind, Func<Task<HttpResponseMessage>> send)
        {
            // Counted before sending, so failed requests and those of the warm-up use up the limit
            // too.
            Interlocked.Increment(ref _requests);
            // Decided when the request starts: one sent during the warm-up is left out even if its
            // answer comes after it.
            bool measuring = Measuring;
            long start = Stopwatch.GetTimestamp();
            try
            {
                using var response = await send();
                // The body is read in full before the time is taken, so the latency covers the
                // whole answer and not just its headers.
                await response.Content.LoadIntoBufferAsync();
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (measuring)
                    lock (_latencies)
                    {
                        if (!_latencies.TryGetValue(kind, out var list)) _latencies[kind] = list = [];
                        list.Add(ms);
                        string status = $"{kind} {(int)response.StatusCode}";
                        _statuses[status] = _statuses.GetValueOrDefault(status) + 1;
                    }
                // Any 2xx status is a success here, and AsInstalls relies on this to mark an
                // install as registered.
                return response.IsSuccessStatusCode;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // A refused connection or a timeout is noted and the worker carries on; no latency
                // is kept, so the percentiles describe answered requests alone.
                Interlocked.Increment(ref _failures);
                return false;
            }
        }

        /// <summary>
        /// Prints the table and returns 0 for a clean run or 1 for a troubled one. The workers have
        /// ended by then, so the dictionaries are read without the lock.
        /// </summary>
        public int Report()
        {
            double seconds = _measuredFor.TotalSeconds;
            Console.WriteLine($"Measured {seconds:F1} s with {Workers} clients at once ({Environment.ProcessorCount} cores on this machine, shared with the server).");
            Console.WriteLine($"{"kind",-14} {"requests",10} {"per s",10} {"p50 ms",8} {"p99 ms",8} {"max ms",8}");
            foreach (var (kind, list) in _latencies.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                // Percentile and the maximum in list[^1] both need ascending order.
                list.Sort();
                Console.WriteLine($"{kind,-14} {list.Count,10:N0} {list.Count / seconds,10:N0} {Percentile(list, 0.50),8:F2} {Percentile(list, 0.99),8:F2} {list[^1],8:F2}");
            }
            // Without a match FirstOrDefault gives an empty pair whose Value is null, and the
            // pattern then skips the line.
            if (Events > 0 && _latencies.FirstOrDefault(l => l.Key.StartsWith("batch", StringComparison.Ordinal)).Value is { } batches)
                Console.WriteLine($"Events taken: {batches.Count * (long)Events / seconds:N0} a second.");
            Console.WriteLine("Answers: " + string.Join(", ", _statuses.OrderBy(s => s.Key, StringComparer.Ordinal).Select(s => $"{s.Key}: {s.Value:N0}")) +
                (_failures > 0 ? $"; {_failures:N0} failed to connect or timed out" : ""));
            // Stricter than Time: a status other than 200 counts as refused, even another 2xx.
            // Answers from the warm-up are not in these counts.
            bool refused = _statuses.Any(s => !s.Key.EndsWith(" 200", StringComparison.Ordinal));
            if (refused) Console.WriteLine("Some answers were not 200: a 429 means the server's limits are lower than this load (raise WritesPerMinute and RequestsPerMinutePerAddress).");
            return refused || _failures > 0 ? 1 : 0;
        }

        /// <summary>
        /// The nearest-rank method, which returns a measured value and does not interpolate. For
        /// five samples the median is ceil(2.5) = 3, so index 2; for 150 samples p99 is ceil(148.5)
        /// = 149, so index 148.
        /// </summary>
        static double Percentile(List<double> sorted, double p) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];
    }
}
