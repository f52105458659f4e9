using System.Numerics;
using System.Security.Cryptography;
using System.Text.Json;
using Spinblade.Engine.Input;

namespace Spinblade.Engine.Hosting;

/// <summary>
/// How a recorded run starts: what must be equal for a replay to mean anything (format, game version,
/// level table, settings), and what a replay sets up from it (seed, the starting preference store and games
/// profile themselves, the window size, the moment and time zone the run began in, its culture).
/// </summary>
public sealed record ReplayHeader
{
    public string GameVersion { get; init; } = "";
    public int Seed { get; init; }
    public string LevelsHash { get; init; } = "";
    public string SettingsHash { get; init; } = "";
    /// <summary>The preference file as it was when the run began; null when there was none.</summary>
    public string? Preferences { get; init; }
    /// <summary>The games-services profile as it was when the run began; null when there was none.</summary>
    public string? Profile { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    public DateTimeOffset Start { get; init; }
    public string Culture { get; init; } = "";
    /// <summary>The scene the run opened in.</summary>
    public string Scene { get; init; } = "";
    /// <summary>The desktop player's options (key bindings, pause on focus loss) as the run began; null for a run without them.</summary>
    public string? Options { get; init; }
    /// <summary>
    /// For a recording that begins mid-run (a level's load), the clock as it stood then; a replay starts its clock
    /// there. Null for a recording of a whole run.
    /// </summary>
    public Time.ClockState? Clock { get; init; }
    /// <summary>What else such a recording carries from before its start, in the game's own form; null for a whole run.</summary>
    public string? Carried { get; init; }
}

/// <summary>The parts of the game's state a checksum covers, each hashed on its own so a mismatch can name what differs.</summary>
public readonly record struct StateChecksum(ulong Positions, ulong Points, ulong Counters, ulong Random)
{
    /// <summary>What differs from <paramref name="other"/>, in words; null when nothing does.</summary>
    public string? Difference(StateChecksum other)
    {
        var parts = new List<string>();
        if (Positions != other.Positions) parts.Add("the positions of the scene objects");
        if (Points != other.Points) parts.Add("the points");
        if (Counters != other.Counters) parts.Add("the counters");
        if (Random != other.Random) parts.Add("the numbers drawn from the random source");
        return parts.Count == 0 ? null : string.Join(" and ", parts);
    }
}

/// <summary>Something that reached the run from outside in a frame, or that the run answered: a service's readiness, a web answer, a video's event.</summary>
public readonly record struct ReplayEvent(string Kind, string Text, byte[]? Data = null);

/// <summary>One recorded frame: its time and input, what arrived in it, and every 60 frames the state it ended in.</summary>
public sealed class ReplayFrame
{
    public float FrameTime { get; set; }
    public FrameInput Input { get; set; } = new();
    public bool[] Pauses { get; set; } = [];
    public (int Width, int Height)? Resize { get; set; }
    public List<ReplayEvent> Events { get; } = [];
    public StateChecksum? Checksum { get; set; }

    public static ReplayFrame From(HostFrame frame) => new()
    {
        FrameTime = frame.FrameTime,
        Input = frame.Input.Copy(),
        Pauses = [.. frame.Pauses],
        Resize = frame.Resize,
    };

    /// <summary>Puts this frame in place of what a host gathered.</summary>
    public void CopyTo(HostFrame frame)
    {
        frame.Take(FrameTime, Input);
        frame.Pauses.AddRange(Pauses);
        frame.Resize = Resize;
    }
}

/// <summary>A replay refused, or one that stopped agreeing with its recording; the message is one sentence.</summary>
public sealed class ReplayException(string message) : Exception(message);

/// <summary>
/// A replay file: "SPINRPLY", the format version, the header as JSON, the frames, then an end mark with the
/// frame count and a SHA-256 of everything before it, so a damaged or cut-short file is told apart from a
/// good one before anything is played.
/// </summary>
public sealed class ReplayFile
{
    public const int FormatVersion = 1;
    static readonly byte[] Magic = "SPINRPLY"u8.ToArray();
    const byte FrameMark = (byte)'F', EndMark = (byte)'E';

    public ReplayFile(ReplayHeader header, IReadOnlyList<ReplayFrame> frames)
    {
        Header = header;
        Frames = frames;
    }

    public ReplayHeader Header { get; }
    public IReadOnlyList<ReplayFrame> Frames { get; }

    /// <summary>Reads and checks a whole file; anything wrong with it is a <see cref="ReplayException"/> of one sentence.</summary>
    public static ReplayFile Load(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException($"The replay {path} cannot be read: {Storage.FileFault.Why(e, path)}.");
        }
        if (bytes.Length < Magic.Length || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new ReplayException($"The file {path} is not a Spinblade replay.");
        if (bytes.Length < Magic.Length + 2 + 32 || !SHA256.HashData(bytes.AsSpan(0, bytes.Length - 32)).AsSpan().SequenceEqual(bytes.AsSpan(bytes.Length - 32)))
            throw new ReplayException($"The replay {path} is damaged or cut short and cannot be played.");
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, Magic.Length, bytes.Length - Magic.Length - 32));
            int format = r.ReadUInt16();
            if (format != FormatVersion)
                throw new ReplayException($"The replay {path} is in replay format {format}, and this game reads format {FormatVersion}.");
            var header = JsonSerializer.Deserialize<ReplayHeader>(r.ReadString()) ?? throw new FormatException("no header");
            var frames = new List<ReplayFrame>();
            while (true)
            {
                byte mark = r.ReadByte();
                if (mark == EndMark)
                {
                    if (r.ReadInt32() != frames.Count) throw new FormatException("frame count");
                    break;
                }
                if (mark != FrameMark) throw new FormatException("frame mark");
                frames.Add(ReadFrame(r));
            }
            return new ReplayFile(header, frames);
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException or JsonException or ArgumentException or IOException)
        {
            throw new ReplayException($"The replay {path} is damaged and cannot be played.");
        }
    }

    static ReplayFrame ReadFrame(BinaryReader r)
    {
        var f = new ReplayFrame { FrameTime = r.ReadSingle() };
        var input = f.Input;
        byte flags = r.ReadByte();
        input.Back = (flags & 1) != 0;
        input.PointerMoved = (flags & 8) != 0;
        input.FocusLost = (flags & 16) != 0;
        int touches = r.ReadByte();
        for (int i = 0; i < touches; i++)
        {
            int finger = r.ReadInt32();
            var phase = (TouchPhase)r.ReadByte();
            if (!Enum.IsDefined(phase)) throw new FormatException("touch phase");
            input.Touches.Add(new Touch(finger, new Vector2(r.ReadSingle(), r.ReadSingle()), new Vector2(r.ReadSingle(), r.ReadSingle()), phase));
        }
        ReadKeys(r, input.KeysDown);
        ReadKeys(r, input.KeysPressed);
        int pads = r.ReadByte();
        for (int i = 0; i < pads; i++)
            input.Pads.Add(new PadInput(r.ReadInt32(), new Vector2(r.ReadSingle(), r.ReadSingle()), (PadButtons)r.ReadUInt32(), (PadButtons)r.ReadUInt32()));
        f.Pauses = new bool[r.ReadByte()];
        for (int i = 0; i < f.Pauses.Length; i++) f.Pauses[i] = r.ReadBoolean();
        if ((flags & 2) != 0) f.Resize = (r.ReadInt32(), r.ReadInt32());
        if ((flags & 4) != 0) f.Checksum = new StateChecksum(r.ReadUInt64(), r.ReadUInt64(), r.ReadUInt64(), r.ReadUInt64());
        int events = r.ReadUInt16();
        for (int i = 0; i < events; i++)
        {
            string kind = r.ReadString(), text = r.ReadString();
            int length = r.ReadInt32();
            f.Events.Add(new ReplayEvent(kind, text, length < 0 ? null : r.ReadBytes(length)));
        }
        return f;
    }

    static void ReadKeys(BinaryReader r, List<Key> into)
    {
        int count = r.ReadByte();
        for (int i = 0; i < count; i++)
        {
            var key = (Key)r.ReadUInt16();
            if (!Enum.IsDefined(key)) throw new FormatException("key");
            into.Add(key);
        }
    }

    /// <summary>Writes a recording as it happens; <see cref="Writer.Finish"/> seals it.</summary>
    public sealed class Writer : IDisposable
    {
        readonly FileStream _file;
        readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        readonly MemoryStream _buffer = new();
        readonly BinaryWriter _w;
        int _frames;
        bool _finished;

        public Writer(string path, ReplayHeader header)
        {
            if (Path.GetDirectoryName(Path.GetFullPath(path)) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            _w = new BinaryWriter(_buffer);
            _w.Write(Magic);
            _w.Write((ushort)FormatVersion);
            _w.Write(JsonSerializer.Serialize(header));
            Flush();
        }

        public void Write(ReplayFrame f)
        {
            var input = f.Input;
            _w.Write(FrameMark);
            _w.Write(f.FrameTime);
            _w.Write((byte)((input.Back ? 1 : 0) | (f.Resize is null ? 0 : 2) | (f.Checksum is null ? 0 : 4) | (input.PointerMoved ? 8 : 0) | (input.FocusLost ? 16 : 0)));
            _w.Write(checked((byte)input.Touches.Count));
            foreach (var t in input.Touches)
            {
                _w.Write(t.FingerId);
                _w.Write((byte)t.Phase);
                _w.Write(t.Position.X);
                _w.Write(t.Position.Y);
                _w.Write(t.DeltaPosition.X);
                _w.Write(t.DeltaPosition.Y);
            }
            WriteKeys(input.KeysDown);
            WriteKeys(input.KeysPressed);
            _w.Write(checked((byte)input.Pads.Count));
            foreach (var p in input.Pads)
            {
                _w.Write(p.Slot);
                _w.Write(p.LeftStick.X);
                _w.Write(p.LeftStick.Y);
                _w.Write((uint)p.Down);
                _w.Write((uint)p.Pressed);
            }
            _w.Write(checked((byte)f.Pauses.Length));
            foreach (bool p in f.Pauses) _w.Write(p);
            if (f.Resize is { } size)
            {
                _w.Write(size.Width);
                _w.Write(size.Height);
            }
            if (f.Checksum is { } c)
            {
                _w.Write(c.Positions);
                _w.Write(c.Points);
                _w.Write(c.Counters);
                _w.Write(c.Random);
            }
            _w.Write(checked((ushort)f.Events.Count));
            foreach (var e in f.Events)
            {
                _w.Write(e.Kind);
                _w.Write(e.Text);
                _w.Write(e.Data?.Length ?? -1);
                if (e.Data is not null) _w.Write(e.Data);
            }
            _frames++;
            // Whole frames reach the disk every second or so; a run killed midway leaves a file that is refused, never half-read.
            if (_buffer.Length > 64 * 1024 || _frames % 60 == 0) Flush();
        }

        void WriteKeys(List<Key> keys)
        {
            _w.Write(checked((byte)keys.Count));
            foreach (var k in keys) _w.Write((ushort)k);
        }

        void Flush()
        {
            _w.Flush();
            var bytes = _buffer.GetBuffer().AsSpan(0, (int)_buffer.Length);
            _hash.AppendData(bytes);
            _file.Write(bytes);
            _buffer.SetLength(0);
        }

        /// <summary>Writes the end mark and the hash; a file without them is refused as cut short.</summary>
        public void Finish()
        {
            if (_finished) return;
            _finished = true;
            _w.Write(EndMark);
            _w.Write(_frames);
            Flush();
            _file.Write(_hash.GetHashAndReset());
            _file.Flush(flushToDisk: true);
        }

        public void Dispose()
        {
            _file.Dispose();
            _hash.Dispose();
            _w.Dispose();
        }
    }
}
