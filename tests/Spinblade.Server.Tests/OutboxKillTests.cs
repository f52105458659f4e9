using System.Diagnostics;
using System.Text.Json;
using Spinblade.Platform.Online;

namespace Spinblade.Server.Tests;

/// <summary>The real program, killed with SIGKILL while its outbox sends, then started again on the same folder.</summary>
public sealed class OutboxKillTests
{
    [Fact]
    public async Task A_game_killed_while_its_outbox_sends_loses_no_report_and_the_server_takes_none_twice()
    {
        await using var server = await ServerRun.Start("sqlite");
        string data = Path.Combine(Path.GetTempPath(), "spinblade-online-tests", Guid.NewGuid().ToString("N"));
        string outbox = Path.Combine(data, "data", "online-outbox.json");
        string[] run = ["--data", data, "--seed", "5", "--headless", "--autoplay", "--games-server", server.Http.BaseAddress!.ToString(), "--name", "Killed"];

        // Every write the game queued, as its outbox file showed it; those that replace an older one (totals) may go unsent.
        var queued = new Dictionary<string, OutboxEntry>();
        // The outbox file is read again each time it is written (its temporary file renamed over it), not on a timer.
        Directory.CreateDirectory(data);
        using var written = new SemaphoreSlim(0);
        using var watcher = new FileSystemWatcher(data) { IncludeSubdirectories = true };
        watcher.Created += (_, _) => written.Release();
        watcher.Changed += (_, _) => written.Release();
        watcher.Renamed += (_, _) => written.Release();
        watcher.EnableRaisingEvents = true;
        using (var game = Start([.. run, "--levels", "20"]))
        {
            var exited = game.WaitForExitAsync();
            var waited = Stopwatch.StartNew();
            while (!game.HasExited && waited.Elapsed < TimeSpan.FromSeconds(80))
            {
                var now = Read(outbox);
                foreach (var e in now) queued.TryAdd(e.Id, e);
                // Killed while an attempt's upload waits in the outbox (the second or later), so most likely mid-send.
                if (now.Any(e => e.Path == "/api/v1/attempts") && queued.Values.Count(e => e.Path == "/api/v1/attempts") >= 2) break;
                await Task.WhenAny(written.WaitAsync(), exited);
            }
            Assert.False(game.HasExited, "The game ended before it was killed.");
            game.Kill();
            game.WaitForExit();
        }
        foreach (var e in Read(outbox)) queued.TryAdd(e.Id, e);

        var (code, output) = Desktop.Tests.App.Run([], [.. run, "--levels", "1"]);
        Assert.True(code == 0, output);
        Assert.Contains("reports left to send:   0\n", output);

        await using var db = await server.Database.OpenAsync();
        string id = (await Data.DbCommands.Rows(db, "SELECT id FROM installs WHERE name = 'Killed'", r => r.GetString(0), default)).Single();
        var answered = (await Data.DbCommands.Rows(db, "SELECT request_id, status FROM answers WHERE install_id = @i", r => (Id: r.GetString(0), Status: r.GetInt32(1)), default, ("i", id)))
            .ToDictionary(a => a.Id, a => a.Status);
        // Nothing lost: every upload queued before the kill was answered, and taken.
        var uploads = queued.Values.Where(e => e.Replaces is null || e.Path == "/api/v1/attempts").ToList();
        Assert.NotEmpty(uploads);
        Assert.All(uploads, e => Assert.Equal(200, answered.GetValueOrDefault(e.Id)));
        // Nothing twice: one attempt row per number, each number sent under one request id.
        var numbers = await Data.DbCommands.Rows(db, "SELECT number FROM attempts WHERE install_id = @i", r => r.GetInt64(0), default, ("i", id));
        Assert.Equal(numbers.Count, numbers.Distinct().Count());
        var sentNumbers = uploads.Select(e => JsonDocument.Parse(e.Body).RootElement.GetProperty("number").GetInt64()).ToList();
        Assert.Equal(sentNumbers.Count, sentNumbers.Distinct().Count());
        Assert.Subset(numbers.ToHashSet(), sentNumbers.ToHashSet());
        // The totals the server holds as claims are the game's last ones, once each.
        var claims = await Data.DbCommands.Rows(db, "SELECT leaderboard FROM score_claims WHERE install_id = @i", r => r.GetString(0), default, ("i", id));
        Assert.Equal(2, claims.Count);
    }

    static Process Start(string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } dotnet ? dotnet : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Spinblade.Desktop.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>The outbox file's entries; none while it is missing or caught between writes.</summary>
    static List<OutboxEntry> Read(string path)
    {
        try { return JsonSerializer.Deserialize<List<OutboxEntry>>(File.ReadAllBytes(path), new JsonSerializerOptions(JsonSerializerDefaults.Web)) ?? []; }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException) { return []; }
    }
}
