using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Spinblade.Engine.Diagnostics;
using Spinblade.Engine.Input;
using Spinblade.Engine.Storage;

namespace Spinblade.Options;

/// <summary>What the host knows of the monitor the window is on; zeros where it reports nothing.</summary>
public readonly record struct MonitorFacts(int Width, int Height, int RefreshRate);

/// <summary>
/// The player's options for this run and on disk. <see cref="Saved"/> is what options.json holds;
/// <see cref="Current"/> is what this run uses, the saved options with the command line's choices on top.
/// A change made in the game goes to both and is written at once, atomically. Keys the game does not know are
/// kept as they were; a value out of range is clamped and logged; a file that cannot be read is moved aside
/// and the defaults are used.
/// </summary>
public sealed class OptionsStore
{
    readonly Log _log;
    JsonObject _file = [];
    bool _keepOffDisk;

    /// <summary>Options kept in memory only (tests, tools).</summary>
    public OptionsStore(Log log, PlayerOptions? options = null)
    {
        _log = log;
        Saved = Current = Started = options ?? new PlayerOptions();
    }

    OptionsStore(string path, Log log) : this(log) => FilePath = path;

    /// <summary>Reads <paramref name="path"/> (missing means defaults); <paramref name="overrides"/> are the command line's choices for this run.</summary>
    public static OptionsStore Load(string path, Log log, Func<PlayerOptions, PlayerOptions>? overrides = null)
    {
        var store = new OptionsStore(path, log);
        store.Read();
        store.Current = store.Started = overrides is null ? store.Saved : overrides(store.Saved);
        return store;
    }

    public string? FilePath { get; }
    public PlayerOptions Saved { get; private set; }
    public PlayerOptions Current { get; private set; }
    /// <summary>The options the run started with: what the window was opened with.</summary>
    public PlayerOptions Started { get; private set; }
    public MonitorFacts Monitor { get; set; }
    /// <summary>The options file held a window size: the window has been opened, and sized, before.</summary>
    public bool SizeStored { get; private set; }

    /// <summary>Raised after every change, with the options before it.</summary>
    public event Action<PlayerOptions>? Changed;

    /// <summary>An option that applies only at the next start differs from what this run opened with.</summary>
    public bool RestartNeeded => Current.Msaa != Started.Msaa || Current.HighDpi != Started.HighDpi;

    /// <summary>
    /// The window opened, with multisampling or without (a display may refuse it). The first start also settles the
    /// multisampling default from the renderer it found, and keeps it from then on.
    /// </summary>
    public void WindowOpened(bool multisampled, bool? multisamplingDefault)
    {
        Started = Started with { Msaa = multisampled };
        if (Saved.Msaa is not null || multisamplingDefault is not { } decided) return;
        Saved = Saved with { Msaa = decided };
        Current = Current with { Msaa = decided };
        Save();
    }

    /// <summary>Applies <paramref name="edit"/> to this run and to the file, and writes the file.</summary>
    public void Change(Func<PlayerOptions, PlayerOptions> edit)
    {
        var before = Current;
        Saved = Clamp(edit(Saved));
        Current = Clamp(edit(Current));
        Save();
        if (Current != before) Changed?.Invoke(before);
    }

    /// <summary>
    /// Keeps the world's volumes, key map, game speed and text size as these options say: set now, then again
    /// after each change (the settings screen, F11, the window's own edits). A replay takes its keys and assists
    /// from the options it recorded and its volumes from the player's. Disposing the result stops following.
    /// </summary>
    public IDisposable Follow(Engine.World world, bool volumes = true, bool keys = true, bool assists = true)
    {
        void Apply(PlayerOptions _)
        {
            if (volumes)
            {
                world.Audio.MusicVolume = Current.MusicVolume;
                world.Audio.EffectsVolume = Current.EffectsVolume;
            }
            if (keys)
            {
                world.Input.Keys = Current.Keys.ToKeyMap();
                world.Input.Pads = Current.Pad.ToPadMap();
            }
            if (assists)
            {
                world.GameSpeed = Current.GameSpeed;
                world.UI.TextScale = Current.TextScale;
            }
        }
        Apply(Current);
        Changed += Apply;
        return new Unfollow(() => Changed -= Apply);
    }

    /// <summary>The run's player asked for reduced motion (a replay: the player it recorded).</summary>
    public static bool ReducedMotion(Engine.World world) => world.Services.Find<OptionsStore>()?.Current.ReducedMotion == true;

    sealed class Unfollow(Action stop) : IDisposable
    {
        public void Dispose() => stop();
    }

    /// <summary>Writes the saved options; a failed write is logged once, until one succeeds, and play goes on.</summary>
    public void Save()
    {
        if (FilePath is null || _keepOffDisk) return;
        try
        {
            Write(_file, Saved);
            Preferences.WriteAtomically(FilePath, _file.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            _writeFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailed) _log.Error($"Could not save the options to {FilePath}: {FileFault.Why(e, FilePath)}.");
            _writeFailed = true;
        }
    }

    bool _writeFailed;

    void Read()
    {
        string path = FilePath!;
        Preferences.RemoveLeftover(path, _log);
        if (!File.Exists(path)) return;
        try
        {
            // A key given twice is refused here; left in, the first lookup of it would throw.
            _file = ParseWhole(ReadText(path), new JsonDocumentOptions { AllowDuplicateProperties = false });
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            _file = [];
            MoveAside(path, Unreadable.Reason(e));
            return;
        }
        Saved = Parse(_file, new Reader(path, _log));
        SizeStored = _file.ContainsKey("windowWidth") && _file.ContainsKey("windowHeight");
    }

    /// <summary>The most an options file may hold: a few kilobytes are written, so anything near this is not ours.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>The file's text, read only from a plain file under the cap (a FIFO or a device would never end).</summary>
    static string ReadText(string path)
    {
        string text = System.Text.Encoding.UTF8.GetString(OutsideFile.ReadAllBytes(path, MaxFileBytes));
        return text.StartsWith('\uFEFF') ? text[1..] : text;
    }

    void MoveAside(string path, string why)
    {
        try
        {
            var aside = Unreadable.MoveAside(path, _log.Clock);
            _log.Error($"The options file {path} could not be read ({why}); it was moved to {aside} and the defaults are used.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"The options file {path} could not be read ({why}) nor moved aside ({e.Message}); the defaults are used and the file is left untouched.");
            _keepOffDisk = true;
        }
    }

    /// <summary>Options written as the options file holds them, for a recording to carry.</summary>
    public static string ToJson(PlayerOptions options)
    {
        var o = new JsonObject();
        Write(o, options);
        return o.ToJsonString();
    }

    /// <summary>Options a recording carried, read as the options file is.</summary>
    public static PlayerOptions FromJson(string json, Log log) => Parse(ParseWhole(json), new Reader("(the replay's options)", log));

    /// <summary>
    /// The options as a JSON object whose every key and text is whole UTF-16: a lone surrogate, read later by an
    /// option or written back with a key the game keeps, would throw far from the file, so the file is refused here.
    /// </summary>
    static JsonObject ParseWhole(string json, JsonDocumentOptions documentOptions = default)
    {
        try
        {
            var o = JsonNode.Parse(json, documentOptions: documentOptions) as JsonObject ?? throw new JsonException("the top level is not an object");
            ReadEveryText(o);
            return o;
        }
        catch (InvalidOperationException)
        {
            throw new JsonException("a text holds a lone surrogate");
        }
    }

    static void ReadEveryText(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, child) in o) ReadEveryText(child);
                break;
            case JsonArray a:
                foreach (var child in a) ReadEveryText(child);
                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                _ = v.GetValue<string>();
                break;
        }
    }

    static PlayerOptions Parse(JsonObject o, Reader r)
    {
        var d = new PlayerOptions();
        var keys = d.Keys;
        if (o["keys"] is JsonObject bound)
            foreach (var action in KeyBindings.Actions)
                if (r.KeyOf(bound, action.Id) is { } key) keys = keys.With(action.Id, key);
        var pad = d.Pad;
        if (o["pad"] is JsonObject buttons)
            foreach (var action in PadBindings.Actions)
                if (r.ButtonOf(buttons, action.Id) is { } button) pad = pad.With(action.Id, button);
        var options = new PlayerOptions
        {
            MusicVolume = r.Number(o, "musicVolume", d.MusicVolume, 0f, 1f),
            EffectsVolume = r.Number(o, "effectsVolume", d.EffectsVolume, 0f, 1f),
            DisplayMode = r.Mode(o, "displayMode", d.DisplayMode, [DisplayMode.Windowed, DisplayMode.Borderless, DisplayMode.Fullscreen]),
            FullscreenMode = r.Mode(o, "fullscreenMode", d.FullscreenMode, [DisplayMode.Borderless, DisplayMode.Fullscreen]),
            WindowWidth = r.Integer(o, "windowWidth", d.WindowWidth, PlayerOptions.MinWindowSide, PlayerOptions.MaxWindowSide),
            WindowHeight = r.Integer(o, "windowHeight", d.WindowHeight, PlayerOptions.MinWindowSide, PlayerOptions.MaxWindowSide),
            WindowPosition = o.ContainsKey("windowX") && o.ContainsKey("windowY")
                ? (r.Integer(o, "windowX", 0, -PlayerOptions.MaxWindowSide * 4, PlayerOptions.MaxWindowSide * 4), r.Integer(o, "windowY", 0, -PlayerOptions.MaxWindowSide * 4, PlayerOptions.MaxWindowSide * 4))
                : null,
            Vsync = r.Flag(o, "vsync", d.Vsync),
            FrameCap = r.FrameCap(o),
            FrameTimeOverlay = r.Flag(o, "frameTimeOverlay", d.FrameTimeOverlay),
            PauseOnFocusLoss = r.Flag(o, "pauseOnFocusLoss", d.PauseOnFocusLoss),
            Keys = keys,
            Pad = pad,
            GuideShown = r.Flag(o, "guideShown", d.GuideShown),
            Msaa = o.ContainsKey("msaa") ? r.Flag(o, "msaa", true) : null,
            HighDpi = r.Flag(o, "highDpi", d.HighDpi),
            Difficulty = r.Choice(o, "difficulty", d.Difficulty),
            GameSpeed = r.Number(o, "gameSpeed", d.GameSpeed, PlayerOptions.MinGameSpeed, PlayerOptions.MaxGameSpeed),
            TextScale = r.Number(o, "textScale", d.TextScale, PlayerOptions.MinTextScale, PlayerOptions.MaxTextScale),
            ReducedMotion = r.Flag(o, "reducedMotion", d.ReducedMotion),
        };
        return options;
    }

    /// <summary>Keeps a change made in code inside the ranges a file may hold.</summary>
    static PlayerOptions Clamp(PlayerOptions o) => o with
    {
        MusicVolume = Math.Clamp(o.MusicVolume, 0f, 1f),
        EffectsVolume = Math.Clamp(o.EffectsVolume, 0f, 1f),
        WindowWidth = Math.Clamp(o.WindowWidth, PlayerOptions.MinWindowSide, PlayerOptions.MaxWindowSide),
        WindowHeight = Math.Clamp(o.WindowHeight, PlayerOptions.MinWindowSide, PlayerOptions.MaxWindowSide),
        GameSpeed = Math.Clamp(o.GameSpeed, PlayerOptions.MinGameSpeed, PlayerOptions.MaxGameSpeed),
        TextScale = Math.Clamp(o.TextScale, PlayerOptions.MinTextScale, PlayerOptions.MaxTextScale),
        FrameCap = o.FrameCap is { } cap and not 0 ? Math.Clamp(cap, PlayerOptions.MinFrameCap, PlayerOptions.MaxFrameCap) : o.FrameCap,
    };

    static void Write(JsonObject o, PlayerOptions p)
    {
        o["musicVolume"] = Math.Round(p.MusicVolume, 3);
        o["effectsVolume"] = Math.Round(p.EffectsVolume, 3);
        o["displayMode"] = Name(p.DisplayMode);
        o["fullscreenMode"] = Name(p.FullscreenMode);
        o["windowWidth"] = p.WindowWidth;
        o["windowHeight"] = p.WindowHeight;
        if (p.WindowPosition is var (x, y))
        {
            o["windowX"] = x;
            o["windowY"] = y;
        }
        else
        {
            o.Remove("windowX");
            o.Remove("windowY");
        }
        o["vsync"] = p.Vsync;
        o["frameCap"] = p.FrameCap is { } cap ? JsonValue.Create(cap) : JsonValue.Create("monitor");
        o["frameTimeOverlay"] = p.FrameTimeOverlay;
        o["pauseOnFocusLoss"] = p.PauseOnFocusLoss;
        // Keys of actions this version does not know stay as they were.
        var keys = o["keys"] as JsonObject ?? [];
        foreach (var action in KeyBindings.Actions) keys[action.Id] = p.Keys[action.Id].ToString();
        o["keys"] = keys;
        var pad = o["pad"] as JsonObject ?? [];
        foreach (var action in PadBindings.Actions) pad[action.Id] = p.Pad[action.Id].ToString();
        o["pad"] = pad;
        o["guideShown"] = p.GuideShown;
        if (p.Msaa is { } msaa) o["msaa"] = msaa;
        o["highDpi"] = p.HighDpi;
        o["difficulty"] = Name(p.Difficulty);
        o["gameSpeed"] = Math.Round(p.GameSpeed, 3);
        o["textScale"] = Math.Round(p.TextScale, 3);
        o["reducedMotion"] = p.ReducedMotion;
    }

    static string Name<T>(T value) where T : struct, Enum => value.ToString().ToLowerInvariant();

    /// <summary>Reads one value at a time; a wrong type or an out-of-range value is logged with the file and the key.</summary>
    sealed class Reader(string path, Log log)
    {
        public void Clamped(string key, string was, string now) =>
            log.Warning($"The options file {path}: {key} {was} is out of range; {now} is used.");

        void WrongType(string key, string wanted, string fallback) =>
            log.Warning($"The options file {path}: {key} is not {wanted}; {fallback} is used.");

        public float Number(JsonObject o, string key, float fallback, float min, float max)
        {
            if (!o.TryGetPropertyValue(key, out var node)) return fallback;
            if (node is not JsonValue v || !v.TryGetValue(out double d) || !double.IsFinite(d))
            {
                WrongType(key, "a number", Show(fallback));
                return fallback;
            }
            float f = (float)Math.Clamp(d, min, max);
            if (f != (float)d) Clamped(key, Show(d), Show(f));
            return f;
        }

        public int Integer(JsonObject o, string key, int fallback, int min, int max)
        {
            if (!o.TryGetPropertyValue(key, out var node)) return fallback;
            if (node is not JsonValue v || !v.TryGetValue(out double d) || !double.IsFinite(d) || d != Math.Floor(d))
            {
                WrongType(key, "a whole number", Show(fallback));
                return fallback;
            }
            int i = (int)Math.Clamp(d, min, max);
            if (i != d) Clamped(key, Show(d), Show(i));
            return i;
        }

        /// <summary>"monitor" (or nothing) follows the monitor, 0 is unlimited, and a cap lies between the least and the most.</summary>
        public int? FrameCap(JsonObject o)
        {
            const string key = "frameCap";
            if (!o.TryGetPropertyValue(key, out var node)) return null;
            if (node is JsonValue s && s.TryGetValue(out string? text) && text == "monitor") return null;
            if (node is not JsonValue v || !v.TryGetValue(out double d) || !double.IsFinite(d) || d != Math.Floor(d))
            {
                WrongType(key, "a whole number or \"monitor\"", "the monitor's rate");
                return null;
            }
            if (d == 0) return 0;
            int cap = (int)Math.Clamp(d, PlayerOptions.MinFrameCap, PlayerOptions.MaxFrameCap);
            if (cap != d) Clamped(key, Show(d), Show(cap));
            return cap;
        }

        public bool Flag(JsonObject o, string key, bool fallback)
        {
            if (!o.TryGetPropertyValue(key, out var node)) return fallback;
            if (node is JsonValue v && v.TryGetValue(out bool b)) return b;
            WrongType(key, "true or false", fallback ? "true" : "false");
            return fallback;
        }

        public DisplayMode Mode(JsonObject o, string key, DisplayMode fallback, DisplayMode[] allowed)
        {
            if (!o.TryGetPropertyValue(key, out var node)) return fallback;
            int at = node is JsonValue v && v.TryGetValue(out string? s) ? Array.FindIndex(allowed, m => Name(m) == s) : -1;
            if (at >= 0) return allowed[at];
            WrongType(key, "one of " + string.Join(", ", allowed.Select(Name)), Name(fallback));
            return fallback;
        }

        public T Choice<T>(JsonObject o, string key, T fallback) where T : struct, Enum
        {
            if (!o.TryGetPropertyValue(key, out var node)) return fallback;
            var all = Enum.GetValues<T>();
            int at = node is JsonValue v && v.TryGetValue(out string? s) ? Array.FindIndex(all, m => Name(m) == s) : -1;
            if (at >= 0) return all[at];
            WrongType(key, "one of " + string.Join(", ", all.Select(Name)), Name(fallback));
            return fallback;
        }

        public Key? KeyOf(JsonObject o, string action)
        {
            if (!o.TryGetPropertyValue(action, out var node)) return null;
            if (node is JsonValue v && v.TryGetValue(out string? s) && Enum.TryParse<Key>(s, ignoreCase: false, out var key)
                && Enum.IsDefined(key) && !int.TryParse(s, out _) && !KeyMap.IsReserved(key))
                return key;
            WrongType("keys." + action, "a key that can be bound", "the default key");
            return null;
        }

        public PadButtons? ButtonOf(JsonObject o, string action)
        {
            if (!o.TryGetPropertyValue(action, out var node)) return null;
            if (node is JsonValue v && v.TryGetValue(out string? s) && Enum.TryParse<PadButtons>(s, ignoreCase: false, out var button)
                && !int.TryParse(s, out _) && PadBindings.Bindable.Contains(button))
                return button;
            WrongType("pad." + action, "a pad button that can be bound", "the default button");
            return null;
        }

        static string Show(double d) => d.ToString("0.###", CultureInfo.InvariantCulture);
    }
}
