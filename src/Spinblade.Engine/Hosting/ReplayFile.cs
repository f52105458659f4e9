using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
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
    /// <summary>The run was on a server of the game's own, so its settings card offered to delete the data held there.</summary>
    public bool ServerData { get; init; }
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
/// <para>
/// The format's number changes whenever a frame holds something an older reader would misread; a reader reads
/// its own number and every older one it knows. Format 2 adds the text typed in a frame (a flag, then the
/// characters); format 1, without it, reads as format 2 with nothing typed. Format 3 changes no byte of a frame but
/// the checksums' hash, taken a whole value at a time (<see cref="StateHash"/>): <see cref="Format"/> says which
/// hash a file's checksums were taken with.
/// </para>
/// </summary>
public sealed class ReplayFile
{
    public const int FormatVersion = 3;
    /// <summary>The oldest format this game still reads.</summary>
    public const int OldestFormat = 1;
    static readonly byte[] Magic = "SPINRPLY"u8.ToArray();
    const byte FrameMark = (byte)'F', EndMark = (byte)'E';

    public ReplayFile(ReplayHeader header, IReadOnlyList<ReplayFrame> frames, int format = FormatVersion)
    {
        Header = header;
        Frames = frames;
        Format = format;
    }

    public ReplayHeader Header { get; }
    /// <summary>The format the file was written in.</summary>
    public int Format { get; }
    /// <summary>Its checksums were taken byte by byte, as before format 3.</summary>
    public bool ByteWiseChecksums => Format < 3;
    public IReadOnlyList<ReplayFrame> Frames { get; }

    /// <summary>
    /// The largest replay read. A run recorded at 60 frames a second takes about 110 KB a minute (7 MB an hour),
    /// so this holds days of play at 60 Hz and hours at a 1000 Hz frame cap, with posters beside.
    /// </summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;
    /// <summary>The longest frame time a replay may hold: a day, longer than any stall a recording sees.</summary>
    public const float MaxFrameTime = 24 * 60 * 60;
    /// <summary>The largest side a recorded window size may have.</summary>
    public const int MaxSide = 16384;

    /// <summary>
    /// Reads and checks a whole file; anything wrong with it is a <see cref="ReplayException"/> of one sentence. Every
    /// length and count in it is checked against what is left of the file before anything is made of it, and the
    /// frames stay in the file's own bytes, each read when it is played.
    /// </summary>
    public static ReplayFile Load(string path)
    {
        byte[] bytes;
        try { bytes = Storage.OutsideFile.ReadAllBytes(path, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayException($"The replay {path} cannot be read: {Storage.FileFault.Why(e, path)}.");
        }
        if (bytes.Length < Magic.Length || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new ReplayException($"The file {path} is not a Spinblade replay.");
        if (bytes.Length < Magic.Length + 2 + 32 || !SHA256.HashData(bytes.AsSpan(0, bytes.Length - 32)).AsSpan().SequenceEqual(bytes.AsSpan(bytes.Length - 32)))
            throw new ReplayException($"The replay {path} is damaged or cut short and cannot be played.");
        var r = new Cursor(bytes, Magic.Length, bytes.Length - 32);
        ReplayHeader header;
        var starts = new List<int>();
        double seconds = 0;
        int format;
        try
        {
            format = r.UInt16();
            if (format is < OldestFormat or > FormatVersion)
                throw new ReplayException($"The replay {path} is in replay format {format}, and this game reads formats {OldestFormat} to {FormatVersion}.");
            header = JsonSerializer.Deserialize<ReplayHeader>(r.String()) ?? throw new FormatException("no header");
            while (true)
            {
                byte mark = r.Byte();
                if (mark == EndMark)
                {
                    if (r.Int32() != starts.Count || r.Left != 0) throw new FormatException("frame count");
                    break;
                }
                if (mark != FrameMark) throw new FormatException("frame mark");
                starts.Add(r.Position);
                var frame = ReadFrame(ref r);
                if (!(frame.FrameTime is >= 0f and <= MaxFrameTime))
                    throw new ReplayException($"The replay {path} holds a frame time of {frame.FrameTime.ToString(System.Globalization.CultureInfo.InvariantCulture)} s at frame {starts.Count}, which no run has.");
                if (frame.Resize is var (w, h) && (w is < 1 or > MaxSide || h is < 1 or > MaxSide))
                    throw new ReplayException($"The replay {path} holds a window size of {w} x {h} at frame {starts.Count}, which no window has.");
                seconds += frame.FrameTime;
            }
        }
        catch (Exception e) when (e is FormatException or JsonException or ArgumentException or InvalidOperationException or NotSupportedException)
        {
            throw new ReplayException($"The replay {path} is damaged and cannot be played.");
        }
        // The run's calendar moves with the frames, in its own time zone: all of it must stay within the calendar.
        var room = TimeSpan.FromDays(1);
        if (header.Start.UtcDateTime < DateTime.MinValue + room || seconds > (DateTime.MaxValue - room - header.Start.UtcDateTime).TotalSeconds)
            throw new ReplayException($"The replay {path} starts on a date its clock cannot run from for its length, and cannot be played.");
        return new ReplayFile(header, new RecordedFrames(bytes, [.. starts]), format);
    }

    /// <summary>The frames of a loaded file, each read from the file's bytes when it is asked for.</summary>
    sealed class RecordedFrames(byte[] bytes, int[] starts) : IReadOnlyList<ReplayFrame>
    {
        public int Count => starts.Length;

        public ReplayFrame this[int index]
        {
            get
            {
                var r = new Cursor(bytes, starts[index], bytes.Length - 32);
                return ReadFrame(ref r);
            }
        }

        public IEnumerator<ReplayFrame> GetEnumerator()
        {
            for (int i = 0; i < starts.Length; i++) yield return this[i];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    static ReplayFrame ReadFrame(ref Cursor r)
    {
        var f = new ReplayFrame { FrameTime = r.Single() };
        var input = f.Input;
        byte flags = r.Byte();
        input.Back = (flags & 1) != 0;
        input.PointerMoved = (flags & 8) != 0;
        input.FocusLost = (flags & 16) != 0;
        // Format 1 never set the flag of typed text: the same bytes read the same under both.
        int touches = r.Byte();
        for (int i = 0; i < touches; i++)
        {
            int finger = r.Int32();
            var phase = (TouchPhase)r.Byte();
            if (!Enum.IsDefined(phase)) throw new FormatException("touch phase");
            input.Touches.Add(new Touch(finger, new Vector2(r.Single(), r.Single()), new Vector2(r.Single(), r.Single()), phase));
        }
        ReadKeys(ref r, input.KeysDown);
        ReadKeys(ref r, input.KeysPressed);
        if ((flags & 32) != 0)
        {
            int typed = r.Byte();
            for (int i = 0; i < typed; i++)
            {
                if (!Rune.TryCreate(r.UInt32(), out var rune)) throw new FormatException("typed character");
                input.Typed.Add(rune);
            }
        }
        int pads = r.Byte();
        for (int i = 0; i < pads; i++)
            input.Pads.Add(new PadInput(r.Int32(), new Vector2(r.Single(), r.Single()), (PadButtons)r.UInt32(), (PadButtons)r.UInt32()));
        int pauses = r.Byte();
        r.Need(pauses);
        f.Pauses = new bool[pauses];
        for (int i = 0; i < f.Pauses.Length; i++) f.Pauses[i] = r.Byte() != 0;
        if ((flags & 2) != 0) f.Resize = (r.Int32(), r.Int32());
        if ((flags & 4) != 0) f.Checksum = new StateChecksum(r.UInt64(), r.UInt64(), r.UInt64(), r.UInt64());
        int events = r.UInt16();
        for (int i = 0; i < events; i++)
        {
            string kind = r.String(), text = r.String();
            int length = r.Int32();
            f.Events.Add(new ReplayEvent(kind, text, length < 0 ? null : r.Bytes(length)));
        }
        return f;
    }

    static void ReadKeys(ref Cursor r, List<Key> into)
    {
        int count = r.Byte();
        for (int i = 0; i < count; i++)
        {
            var key = (Key)r.UInt16();
            if (!Enum.IsDefined(key)) throw new FormatException("key");
            into.Add(key);
        }
    }

    /// <summary>
    /// Reads what <see cref="BinaryWriter"/> wrote, little-endian, from a part of a byte array; anything that
    /// would run past its end is a <see cref="FormatException"/> before a byte is taken or a buffer made.
    /// </summary>
    struct Cursor(byte[] bytes, int position, int end)
    {
        public readonly int Position => position;
        public readonly int Left => end - position;

        public readonly void Need(int count)
        {
            if (count < 0 || count > end - position) throw new FormatException("past the end of the file");
        }

        ReadOnlySpan<byte> Take(int count)
        {
            Need(count);
            var span = bytes.AsSpan(position, count);
            position += count;
            return span;
        }

        public byte Byte() => Take(1)[0];
        public ushort UInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public uint UInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        public ulong UInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
        public float Single() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        public byte[] Bytes(int count) => Take(count).ToArray();

        /// <summary>A string as <see cref="BinaryWriter.Write(string)"/> writes it: its UTF-8 length in 7-bit groups, then the bytes.</summary>
        public string String()
        {
            int length = 0;
            for (int shift = 0; ; shift += 7)
            {
                if (shift > 28) throw new FormatException("string length");
                byte b = Byte();
                length |= (b & 0x7F) << shift;
                if ((b & 0x80) == 0) break;
            }
            return System.Text.Encoding.UTF8.GetString(Take(length));
        }
    }

    /// <summary>Writes a recording as it happens; <see cref="Writer.Finish"/> seals it.</summary>
    public sealed class Writer : IDisposable
    {
        readonly FileStream _file;
        readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // Room for a second of frames from the start, so a recording in steady play never grows it.
        readonly MemoryStream _buffer = new(16 * 1024);
        readonly BinaryWriter _w;
        int _frames;
        bool _finished;

        public Writer(string path, ReplayHeader header)
        {
            if (Path.GetDirectoryName(Path.GetFullPath(path)) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            // Frames gather in the buffer above; the stream passes them straight to the system.
            _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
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
            _w.Write((byte)((input.Back ? 1 : 0) | (f.Resize is null ? 0 : 2) | (f.Checksum is null ? 0 : 4) | (input.PointerMoved ? 8 : 0) | (input.FocusLost ? 16 : 0)
                | (input.Typed.Count == 0 ? 0 : 32)));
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
            if (input.Typed.Count > 0)
            {
                _w.Write(checked((byte)input.Typed.Count));
                foreach (var rune in input.Typed) _w.Write((uint)rune.Value);
            }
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

        /// <summary>
        /// Writes the end mark and the hash; a file without them is refused as cut short. Without
        /// <paramref name="toDisk"/> the bytes go to the system and not yet to the disk: they outlive a kill of the
        /// process, and a frame need not wait on the disk for them.
        /// </summary>
        public void Finish(bool toDisk = true)
        {
            if (_finished) return;
            _finished = true;
            _w.Write(EndMark);
            _w.Write(_frames);
            Flush();
            _file.Write(_hash.GetHashAndReset());
            _file.Flush(flushToDisk: toDisk);
        }

        public void Dispose()
        {
            _file.Dispose();
            _hash.Dispose();
            _w.Dispose();
        }
    }
}
