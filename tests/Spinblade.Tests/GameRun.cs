/*
 * Starts the game in a headless host for a test and steers it by frames, seconds and named clicks.
 * The constructor picks a data folder, may write preferences into it, builds the options and
 * starts the world, so whatever a test wants in place at the start must come in through its
 * arguments. Controller, and Player through it, read a static instance rather than this run's own
 * world, so two live runs would share it.
 */
using System.Numerics;
using Spinblade.Engine;
using Spinblade.Engine.Hosting;
using Spinblade.Session;

namespace Spinblade.Tests;

/// <summary>A run of the game in the headless host, with its data in a temporary folder.</summary>
public sealed class GameRun : IDisposable
{
    public GameRun(string scene = "Main", string? levelsJson = null, Action<Engine.Storage.Preferences>? prefs = null, int seed = 1, string? dataDirectory = null, GameSettings? settings = null, Action<World>? services = null, Engine.Device.IUrlOpener? urlOpener = null, TimeProvider? clock = null, System.Globalization.CultureInfo? culture = null, (int Width, int Height)? screen = null, Func<GameRunOptions, GameRunOptions>? run = null)
    {
        // A folder passed in is handed over: Dispose deletes it with its contents, just like a
        // generated one.
        Folder = dataDirectory ?? Path.Combine(Path.GetTempPath(), "spinblade-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        // This comes before the world starts, and uses the same folder and file name the world is
        // given, so the game finds the values as saved preferences.
        if (prefs is not null)
        {
            // Seed the store the way an earlier run would have left it.
            var store = new Engine.Storage.Preferences(Path.Combine(Folder, WorldOptions.PreferencesFile), new Engine.Diagnostics.Log(null, TestCalendar.Clock(), echoToStandardError: false), TestCalendar.Clock());
            prefs(store);
            store.Save();
        }
        var options = new GameRunOptions
        {
            World = new WorldOptions { DataDirectory = Folder, StateDirectory = Folder, Seed = seed, EchoLog = false, UrlOpener = urlOpener, WallClock = clock ?? TestCalendar.Clock(), Culture = culture ?? TestCalendar.Culture,
                ScreenWidth = screen?.Width ?? 540, ScreenHeight = screen?.Height ?? 960 },
            LevelsJson = levelsJson,
            Settings = settings,
            FirstScene = scene,
            AddServices = services,
        };
        // The run callback sees the finished options last, so whatever it returns wins over the
        // other arguments.
        World = SpinbladeGame.Start(run?.Invoke(options) ?? options);
        Host = new HeadlessHost(World);
    }

    public string Folder { get; }
    public World World { get; }
    public HeadlessHost Host { get; }
    public GameController Controller => GameController.manager!;
    public Spinblade.Player.Player Player => Controller.playerScript;

    public void Frames(int n = 1) => Host.Step(n);
    public void Seconds(float s) => Host.StepSeconds(s);
    public void Click(string name) => Host.Click(name);

    public int Pref(string key) => World.Prefs.GetInt(key);

    /// <summary>Presses Play and lets the first frame of play pass.</summary>
    public void Play()
    {
        Frames(1);
        Click("Play Button");
    }

    public Vector2 Pixels(float x, float y) => new(x, y);

    public void Dispose()
    {
        World.Dispose();
        // The world goes first so that it no longer uses the folder. A folder that cannot be
        // removed because of an IOException, such as a file still open, is left behind instead of
        // failing the test.
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
