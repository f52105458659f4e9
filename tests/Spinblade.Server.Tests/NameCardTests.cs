/*
 * Runs the game from its boot splash against a real server and follows a player's name from the
 * card to the installs table. PlayerRun wires identity, outbox, sender and games service as one
 * install in one folder; a second run on the same folder is that install's next start. Tests feed
 * input through the headless host and step a frame for the game to act on it. Sending goes on
 * outside the frames, so the outbox is drained before the database is read. The last test fills
 * the boards directly and reads their rows back from the screen.
 */
using Spinblade.Engine.Diagnostics;
using Spinblade.Engine.Hosting;
using Spinblade.Engine.Input;
using Spinblade.Engine.UI;
using Spinblade.Platform;
using Spinblade.Platform.Online;

namespace Spinblade.Server.Tests;

/// <summary>
/// The name asked once at the first sign-in on the games server, in the window's run (through the headless host,
/// as the window feeds it): typed on the keyboard, picked on the grid with the pad or the mouse, kept as made by
/// Back, checked by the server's rules, and asked again at the next start when the server finds it taken.
/// </summary>
[Collection("Game statics")]
public sealed class NameCardTests
{
    const string PointsBoard = "CgkI7rTz8qMXEAIQAQ";

    /// <summary>A player's run from the boot splash, as the window starts it, on the real server.</summary>
    sealed class PlayerRun : IDisposable
    {
        public PlayerRun(ServerRun server, string folder, bool ask = true, string? name = null, int highScore = 0)
        {
            // One log serves the storage, the sender and the world, so a failure message built
            // from World.Log.Texts also holds what the sender wrote.
            var log = new Log(null, server.Clock, echoToStandardError: false);
            if (highScore > 0)
            {
                // The score must be on disk before the world starts, as the game reads its
                // preferences from this folder.
                var store = new Engine.Storage.Preferences(Path.Combine(folder, WorldOptions.PreferencesFile), log, server.Clock);
                store.SetInt("HighScore", highScore);
                store.Save();
            }
            Identity = InstallIdentity.LoadOrCreate(Path.Combine(folder, "online-install.json"), log, server.Clock);
            Outbox = new Outbox(Path.Combine(folder, "online-outbox.json"), "1.0", log, server.Clock);
            Sender = new OutboxSender(Outbox, Identity, server.Http.BaseAddress!, log, server.Clock, new SocketsHttpHandler(), firstPause: TimeSpan.FromMilliseconds(20));
            // Start calls AddServices, which sets Service on the way. Its constructor is handed
            // Identity, Outbox and Sender, so those have to be made first.
            World = SpinbladeGame.Start(new GameRunOptions
            {
                World = new WorldOptions { DataDirectory = folder, StateDirectory = folder, Seed = 1, EchoLog = false, Log = log, WallClock = server.Clock, Culture = System.Globalization.CultureInfo.InvariantCulture },
                FirstScene = "Boot",
                AddServices = w => w.Services.Add<IGamesService>(Service = new OnlineGamesService(w,
                    Services.GamesCatalogue.Leaderboards(w.Services.Get<GameSettings>().GamesServices),
                    Services.GamesCatalogue.Achievements(w.Services.Get<GameSettings>().GamesServices),
                    Identity, Outbox, Sender, server.Http.BaseAddress!, name) { AskName = ask }),
            });
            Host = new HeadlessHost(World);
        }

        public InstallIdentity Identity { get; }
        public Outbox Outbox { get; }
        public OutboxSender Sender { get; }
        /// <summary>
        /// Null until AddServices has run inside Start; set by the time the constructor returns.
        /// </summary>
        public OnlineGamesService Service { get; private set; } = null!;
        public Engine.World World { get; }
        public HeadlessHost Host { get; }
        /// <summary>
        /// Throws with the log when no card is up. To check that the card has closed, read
        /// Service.NameCard, which is null then.
        /// </summary>
        public NameCard Card => Service.NameCard ?? throw new InvalidOperationException("The name card is not up.\n" + string.Join("\n", World.Log.Texts));
        /// <summary>
        /// Cuts the bar off the end, so "Ada|" reads as "Ada". A bar typed as the last character
        /// would be lost as well.
        /// </summary>
        public string Field => Card.Field.Text.TrimEnd('|');
        public string Scene => World.ActiveScene;

        /// <summary>Past the sign-in's half second: the card is up if it is asked.</summary>
        public void ToTheCard() => Host.StepSeconds(1f);

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Reads the table directly and so does not depend on the server's own answers. Null means the
    /// install has no row, as after a refused registration.
    /// </summary>
    static async Task<string?> NameOnServer(ServerRun server, string installId)
    {
        await using var db = await server.Database.OpenAsync();
        var rows = await Data.DbCommands.Rows(db, "SELECT name FROM installs WHERE id = @i", r => r.GetString(0), default, ("i", installId));
        return rows.Count == 0 ? null : rows[0];
    }

    [Fact]
    public async Task The_keyboard_types_the_name_over_the_made_one_and_Enter_takes_it()
    {
        await using var server = await ServerRun.Start("sqlite");
        using var run = new PlayerRun(server, ServerRun.NewGameFolder());
        run.ToTheCard();

        // The card holds the game's time: the splash waits behind it, however long the player takes.
        Assert.Equal(run.Identity.GeneratedName, run.Field);
        Assert.Equal(NameCard.DefaultNote, run.Card.Message.Text);
        Assert.Equal(0f, run.World.Time.TimeScale);
        // Three seconds would be ample for the splash, which needs no more than the two stepped
        // below once the card is gone. Still being in Boot proves that the time is held.
        run.Host.StepSeconds(3f);
        Assert.Equal("Boot", run.Scene);
        // Nothing is queued for the server until the name is settled, or the install could
        // register under a name the player is about to replace.
        Assert.Equal(0, run.Outbox.Count);

        // The first character typed replaces the made name whole, so the field holds just "Adx"
        // and not the made name with "Adx" behind it.
        run.Host.Type("Adx");
        run.Host.Step();
        Assert.Equal("Adx", run.Field);
        // Backspace deletes, not Back; Space types, not presses.
        run.Host.TapKey(Key.Backspace);
        run.Host.Step();
        Assert.Equal("Ad", run.Field);
        // Added to the "Ad" that is left, this gives "Ada Lövelace". The counter shows 12: three
        // letters, a space and eight letters, with ö counted once although it takes two bytes in
        // UTF-8.
        run.Host.Type("a Lövelace");
        run.Host.Step();
        Assert.Equal("Ada Lövelace", run.Field);
        Assert.Equal("12 / 24", run.Card.Counter.Text);
        run.Host.TapKey(Key.Enter);
        run.Host.Step();

        Assert.Null(run.Service.NameCard);
        Assert.Equal("Ada Lövelace", run.Identity.Name);
        // While Typing is set the keys go to the field; if it stayed set after the card closed,
        // the game would not get its keys back.
        Assert.False(run.World.Input.Typing);
        run.Host.StepSeconds(2f);
        Assert.Equal("Main", run.Scene);
        // Registration is sent in the background, so reading the row before the outbox has drained
        // would be a race.
        Assert.True(await run.Sender.DrainAsync(TimeSpan.FromSeconds(20)), string.Join("\n", run.World.Log.Texts));
        Assert.Equal("Ada Lövelace", await NameOnServer(server, run.Identity.Id));

        // Asked once: the name is kept for every later start.
        using var again = InstallIdentity.Read(run.Identity.FilePath!);
        Assert.Equal("Ada Lövelace", again.Name);
        Assert.Null(again.Refusal);
    }

    [Fact]
    public async Task The_pad_walks_the_letter_grid_and_presses_its_keys()
    {
        await using var server = await ServerRun.Start("sqlite");
        using var run = new PlayerRun(server, ServerRun.NewGameFolder());
        run.ToTheCard();
        var host = run.Host;
        host.PlugPad(0);

        // The focus starts on OK; the d-pad walks from key to key, A presses, X deletes.
        Assert.Equal("Name OK", run.World.UI.Focused?.SceneObject.Name);
        // The keys bear capitals, but only the first letter of a word is typed as one: B, O, 1, X
        // come out as "Bo1x".
        foreach (var key in new[] { "B", "O", "1", "X" })
        {
            PadTo(run, "Name Key " + key);
            Press(host, PadButtons.A);
        }
        Assert.Equal("Bo1x", run.Field);
        Press(host, PadButtons.X);
        Assert.Equal("Bo1", run.Field);
        PadTo(run, "Name Key Space");
        Press(host, PadButtons.A);
        // After the space the grid is back to capitals for a new word. Case turns it to small
        // letters, which is why the Z key gives "z".
        PadTo(run, "Name Key Case");
        Press(host, PadButtons.A);
        PadTo(run, "Name Key Z");
        Press(host, PadButtons.A);
        Assert.Equal("Bo1 z", run.Field);
        PadTo(run, "Name OK");
        Press(host, PadButtons.A);

        Assert.Null(run.Service.NameCard);
        Assert.Equal("Bo1 z", run.Identity.Name);
        Assert.True(await run.Sender.DrainAsync(TimeSpan.FromSeconds(20)), string.Join("\n", run.World.Log.Texts));
        Assert.Equal("Bo1 z", await NameOnServer(server, run.Identity.Id));
    }

    static void Press(HeadlessHost host, PadButtons button)
    {
        // One frame with the button down and one with it up make a single press. Without the
        // second frame, two calls in a row for the same button would look like one long hold.
        host.PressPad(0, button);
        host.Step();
        host.ReleasePad(0, button);
        host.Step();
    }

    /// <summary>Walks the focus to a key with d-pad presses, one step at a time toward it, as a player would.</summary>
    static void PadTo(PlayerRun run, string target)
    {
        var ui = run.World.UI;
        var goal = run.World.Find(target)!;
        // The limit ends the walk when the grid has no way to the target, which would otherwise
        // send the focus back and forth for ever.
        for (int step = 0; step < 30; step++)
        {
            var at = ui.Focused!.SceneObject;
            if (at == goal) return;
            // Y grows upward. A gap of more than 20 counts as another row, and rows are settled
            // first: for a key 60 higher and 100 to the right it presses up until the gap is 20 or
            // less, then right. The position is measured again after each press, since the focus
            // may land off to one side.
            var d = ui.RectOf(goal)!.Value.Center - ui.RectOf(at)!.Value.Center;
            var button = MathF.Abs(d.Y) > 20f ? (d.Y > 0 ? PadButtons.DPadUp : PadButtons.DPadDown) : (d.X > 0 ? PadButtons.DPadRight : PadButtons.DPadLeft);
            Press(run.Host, button);
        }
        Assert.Fail($"The d-pad did not reach {target}; the focus is on {ui.Focused?.SceneObject.Name}.");
    }

    [Fact]
    public async Task The_mouse_clicks_the_grid_and_the_case_key()
    {
        await using var server = await ServerRun.Start("sqlite");
        using var run = new PlayerRun(server, ServerRun.NewGameFolder());
        run.ToTheCard();
        var host = run.Host;
        // Moving the pointer hands control to the mouse, which hides the focus mark the keyboard
        // and pad use.
        host.MovePointer();
        host.Step();
        Assert.False(run.World.UI.FocusVisible);

        // Capitals to start a word, small letters after; Aa makes capitals until pressed again.
        foreach (var key in new[] { "Z", "E", "D", "Case", "Q" }) host.Click("Name Key " + key);
        Assert.Equal("ZedQ", run.Field);
        // Capitals chosen with the key outlast the letter typed, unlike the automatic one at the
        // start of a word.
        Assert.True(run.Card.Upper);
        // Delete takes the Q away and Case goes back to small letters. The 9 has no case, so the
        // field ends as "Zed9".
        host.Click("Name Key Delete");
        host.Click("Name Key Case");
        host.Click("Name Key 9");
        Assert.Equal("Zed9", run.Field);
        host.Click("Name OK");

        Assert.Null(run.Service.NameCard);
        Assert.Equal("Zed9", run.Identity.Name);
        Assert.True(await run.Sender.DrainAsync(TimeSpan.FromSeconds(20)));
        Assert.Equal("Zed9", await NameOnServer(server, run.Identity.Id));
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("pad")]
    [InlineData("typed, taken back, then escape")]
    [InlineData("ok")]
    public async Task Back_or_OK_on_the_untouched_field_keeps_the_made_name(string how)
    {
        await using var server = await ServerRun.Start("sqlite");
        using var run = new PlayerRun(server, ServerRun.NewGameFolder());
        run.ToTheCard();
        switch (how)
        {
            case "escape": run.Host.TapKey(Key.Escape); break;
            case "pad": run.Host.PressPad(0, PadButtons.B); break;
            case "ok": run.Host.TapKey(Key.Enter); break;
            case "typed, taken back, then escape":
                run.Host.Type("Someone else");
                run.Host.Step();
                // Back to an empty field, which OK refuses; Escape still keeps the made name.
                for (int i = 0; i < "Someone else".Length; i++) run.Host.PressKeyOnce(Key.Backspace);
                run.Host.TapKey(Key.Enter);
                run.Host.Step();
                // A refused OK leaves the card open, which is what lets the Escape after it still
                // close the card. What was typed is dropped, and the made name is kept.
                Assert.Equal("A name needs at least one character.", run.Card.Message.Text);
                run.Host.TapKey(Key.Escape);
                break;
        }
        run.Host.Step();

        Assert.Null(run.Service.NameCard);
        Assert.Equal(run.Identity.GeneratedName, run.Identity.Name);
        // The card had stopped the game's time; closing it by any of the four ways has to start it
        // again, or the splash would never end.
        Assert.Equal(1f, run.World.Time.TimeScale);
        Assert.True(await run.Sender.DrainAsync(TimeSpan.FromSeconds(20)));
        Assert.Equal(run.Identity.GeneratedName, await NameOnServer(server, run.Identity.Id));
    }

    [Fact]
    public async Task A_name_against_the_rules_is_refused_on_the_card_in_the_server_s_sentence()
    {
        await using var server = await ServerRun.Start("sqlite");
        using var run = new PlayerRun(server, ServerRun.NewGameFolder());
        run.ToTheCard();

        run.Host.Type("   ");
        run.Host.Step();
        run.Host.TapKey(Key.Enter);
        run.Host.Step();
        // The expected sentence is asked of DisplayName itself, so this test holds the card to the
        // shared rule and not to a copy of its wording. Only the reason is needed, so the returned
        // name is ignored.
        DisplayName.Normalise("   ", out string why);
        Assert.Equal(why, run.Card.Message.Text);
        Assert.Equal(Kit.Palette.Danger, run.Card.Message.Color);

        // Past 24 characters the card takes no more, and says why.
        run.Host.Type(new string('w', 30));
        run.Host.Step();
        Assert.Equal("   " + new string('w', 21), run.Field);
        Assert.Equal("A name has at most 24 characters.", run.Card.Message.Text);
        // A control character typed into the field: the stored name below shows no trace of it.
        run.Host.Type("\u0007");
        run.Host.TapKey(Key.Enter);
        run.Host.Step();
        // Stored as the server stores it: trimmed.
        Assert.Equal(new string('w', 21), run.Identity.Name);
    }

    [Fact]
    public async Task A_run_that_does_not_ask_takes_the_name_given_or_the_made_one()
    {
        await using var server = await ServerRun.Start("sqlite");
        // A name given from outside goes through the same trimming as a typed one: the spaces on
        // both sides are gone from the identity.
        using (var given = new PlayerRun(server, ServerRun.NewGameFolder(), ask: false, name: "  Given  "))
        {
            given.ToTheCard();
            // Searched for in the world by its screen's name, because Card would throw when none
            // is up.
            Assert.Null(given.World.Find(NameCard.ScreenName));
            Assert.Equal("Given", given.Identity.Name);
        }
        using var made = new PlayerRun(server, ServerRun.NewGameFolder(), ask: false);
        made.ToTheCard();
        Assert.Null(made.World.Find(NameCard.ScreenName));
        Assert.Equal(made.Identity.GeneratedName, made.Identity.Name);
        // The window with a name given takes it without asking.
        using var window = new PlayerRun(server, ServerRun.NewGameFolder(), ask: true, name: "Windowed");
        window.ToTheCard();
        Assert.Null(window.Service.NameCard);
        Assert.Equal("Windowed", window.Identity.Name);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_taken_name_holds_the_reports_and_the_next_start_asks_again_with_the_server_s_sentence(string database)
    {
        await using var server = await ServerRun.Start(database);
        // This run has to be drained before the other starts: the name counts as taken only once
        // its registration is on the server.
        using (var first = new PlayerRun(server, ServerRun.NewGameFolder(), ask: false, name: "Ada"))
        {
            first.ToTheCard();
            Assert.True(await first.Sender.DrainAsync(TimeSpan.FromSeconds(20)));
        }

        // Shared by the two runs below, so the second finds the identity, the refusal and the
        // waiting reports that the first left on disk.
        string folder = ServerRun.NewGameFolder();
        string id;
        // The score gives the install totals to report, so there is something to be held back
        // behind its registration.
        using (var run = new PlayerRun(server, folder, highScore: 321))
        {
            id = run.Identity.Id;
            run.ToTheCard();
            // Another case of the same name is the same name.
            run.Host.Type("ADA");
            run.Host.TapKey(Key.Enter);
            run.Host.Step();
            // The card takes the name, as it breaks no rule it can check by itself. That it is
            // taken comes to light only when the server answers the registration.
            Assert.Equal("ADA", run.Identity.Name);
            // The drain ends when the sender holds the rest behind the refused registration.
            Assert.False(await run.Sender.DrainAsync(TimeSpan.FromSeconds(20)));
            Assert.True(run.Sender.IsHeld);
            Assert.Equal("That name is taken.", run.Identity.Refusal);
            // The totals wait: the server would refuse them from an install it does not know.
            Assert.False(await run.Sender.DrainAsync(TimeSpan.FromSeconds(1)));
            // The two entries are the refused registration and the totals behind it. Both must
            // stay queued: a report set aside would lose the 321 points.
            Assert.Equal(2, run.Outbox.Count);
            Assert.DoesNotContain(run.World.Log.Texts, t => t.Contains("is set aside", StringComparison.Ordinal));
            Assert.Null(await NameOnServer(server, id));
        }

        using (var next = new PlayerRun(server, folder))
        {
            next.ToTheCard();
            // The server's sentence stands in place of the default note, and the refused name is
            // in the field instead of the made one.
            Assert.Equal("That name is taken.", next.Card.Message.Text);
            Assert.Equal("ADA", next.Field);
            // Typing replaces the refused name whole, just as it does the made one.
            next.Host.Type("Ada Byron");
            next.Host.TapKey(Key.Enter);
            next.Host.Step();
            Assert.Null(next.Service.NameCard);
            Assert.True(await next.Sender.DrainAsync(TimeSpan.FromSeconds(20)), string.Join("\n", next.World.Log.Texts));
            Assert.Null(next.Identity.Refusal);
        }
        Assert.Equal("Ada Byron", await NameOnServer(server, id));
        // No high score is passed to the second run, so the 321 can only be the first run's score,
        // delivered once the new name was accepted.
        Assert.Equal(321, await server.Claim(id, PointsBoard));
    }

    [Fact]
    public async Task The_online_board_lines_up_the_top_ten_marks_the_player_and_shows_the_place_beyond_them()
    {
        await using var server = await ServerRun.Start("sqlite");
        using var run = new PlayerRun(server, ServerRun.NewGameFolder(), ask: false, name: "Ada");
        run.ToTheCard();
        Assert.True(await run.Sender.DrainAsync(TimeSpan.FromSeconds(20)));
        // Player i gets 1000 - 2i on both counters: P1 has 998, P4 992, P5 990 and P12 976. The
        // even steps leave room for an odd score in between without a tie.
        for (int i = 1; i <= 12; i++)
        {
            string id = $"{i:x32}";
            await server.Sql("INSERT INTO installs (id, public_key, name, name_key, hidden, created_at, last_seen) VALUES (@i, 'x', @n, @k, 0, 0, 0)", ("i", id), ("n", "P" + i), ("k", "P" + i));
            await server.AddTotals(id, new Data.Counters(1000L - 2 * i, 1000L - 2 * i));
        }
        // 991 lies between P4 and P5, so Ada is fifth by score; a single kill puts her last of
        // thirteen on the other board. One player thus covers both layouts.
        await server.AddTotals(run.Identity.Id, new Data.Counters(991, 1));

        run.Service.ShowLeaderboardUI();
        var screen = run.Service.OpenScreen!;
        // The screen opens before its figures are there. The reads have to end first, and the step
        // after them lets the labels take the results.
        await run.Service.BoardReads;
        run.Host.Step();
        // Rows count from 0, and each is three labels: for row 4 "Row 4 Rank", "Row 4" and "Row 4
        // Total" join to "#5 Ada 991".
        string Line(string board, int row) => string.Join(" ", new[] { " Rank", "", " Total" }.Select(part =>
            screen.FindDeep("Leaderboard " + board)!.Find("Row " + row + part)!.Get<Label>()!.Text));

        // In the top ten the player's line is in the game's orange; beyond it, the one above and the player follow.
        Assert.Equal("#5 Ada 991", Line("LeaderboardScore", 4));
        Assert.Equal(Kit.Palette.Primary, screen.FindDeep("Leaderboard LeaderboardScore")!.Find("Row 4")!.Get<Label>()!.Color);
        Assert.Equal(Kit.Palette.Ink, screen.FindDeep("Leaderboard LeaderboardScore")!.Find("Row 5")!.Get<Label>()!.Color);
        // Row 9 is the last of the top ten. The gap row has only its middle label filled, so
        // joining it with two empty ones gives " ... " with a space on either side. P11 is left
        // out, as only the player directly above Ada follows the gap.
        Assert.Equal(["#10 P10 980", " ... ", "#12 P12 976", "#13 Ada 1"], Enumerable.Range(9, 4).Select(i => Line("LeaderboardKill", i)));
    }
}
