/*
 * Follows typed characters along two routes. On the live one, text and key taps handed to the
 * headless host appear in the world's input after a step; on the stored one, frames go out through
 * ReplayFile.Writer and come back through ReplayFile.Load. Some replay tests then patch bytes of
 * the finished file. Such a patch has to end in Reseal, which recomputes the digest in the last 32
 * bytes, so that the altered field and not a stale digest is what the loader meets.
 */
using System.Security.Cryptography;
using System.Text;
using Spinblade.Engine.Hosting;
using Spinblade.Engine.Input;
using Spinblade.Engine.Tests.Support;

namespace Spinblade.Engine.Tests;

/// <summary>Typed text in the frame's input: as the host hands it over, as a text field takes the keyboard, and in a replay file.</summary>
public sealed class TypedTextTests : IDisposable
{
    readonly TestRun _run = new();
    /// <summary>
    /// Apart from the run's own folder, so the replay files never mix with what the world writes.
    /// xUnit builds a new instance for each test, which gives each its own folder.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("spinblade-typed-").FullName;

    public void Dispose()
    {
        _run.Dispose();
        // A folder that can't be removed yet is left behind rather than failing a test that
        // passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    InputState Input => _run.World.Input;

    [Fact]
    public void Typed_text_reaches_the_frame_in_order_with_its_keys_and_lasts_one_frame()
    {
        _run.Host.Type("Aé 😀");
        _run.Host.Step();
        // Typed holds runes, not chars: the emoji is one rune of two chars, so the text is rebuilt
        // by joining each rune's string.
        Assert.Equal("Aé 😀", string.Concat(Input.Typed.Select(r => r.ToString())));
        Assert.True(Input.WasKeyPressed(Key.A));
        Assert.True(Input.WasKeyPressed(Key.Space));
        _run.Host.Step();
        Assert.Empty(Input.Typed);
    }

    [Fact]
    public void While_a_text_field_takes_the_keyboard_Space_and_Backspace_type_and_Escape_is_still_Back()
    {
        // The baseline with Typing unset: Space confirms and Backspace goes back.
        _run.Host.TapKey(Key.Space);
        _run.Host.TapKey(Key.Backspace);
        _run.Host.Step();
        Assert.True(Input.ConfirmPressed);
        Assert.True(Input.BackPressed);

        Input.Typing = true;
        _run.Host.TapKey(Key.Space);
        _run.Host.TapKey(Key.Backspace);
        _run.Host.Step();
        Assert.False(Input.ConfirmPressed);
        Assert.False(Input.BackPressed);
        // Enter and Escape type no character, so they keep their meaning while the field has the
        // keyboard.
        _run.Host.TapKey(Key.Enter);
        _run.Host.TapKey(Key.Escape);
        _run.Host.Step();
        Assert.True(Input.ConfirmPressed);
        Assert.True(Input.BackPressed);
    }

    [Fact]
    public void A_frame_s_typed_text_is_recorded_and_read_back_and_a_frame_without_any_costs_nothing_more()
    {
        string path = Path.Combine(_dir, "typed.replay");
        var typed = new ReplayFrame { FrameTime = 1f / 60f };
        foreach (var rune in "Zoë 😀".EnumerateRunes()) typed.Input.Typed.Add(rune);
        typed.Input.KeysPressed.Add(Key.Z);
        var plain = new ReplayFrame { FrameTime = 1f / 60f };
        // Plain frames on both sides show that text stays in its own frame. The inner using closes
        // the file before Load opens it.
        using (var w = new ReplayFile.Writer(path, Header())) { w.Write(plain); w.Write(typed); w.Write(plain); w.Finish(); }

        var file = ReplayFile.Load(path);
        Assert.Equal(3, file.Frames.Count);
        Assert.Empty(file.Frames[0].Input.Typed);
        Assert.Equal("Zoë 😀", string.Concat(file.Frames[1].Input.Typed.Select(r => r.ToString())));
        Assert.Equal([Key.Z], file.Frames[1].Input.KeysPressed);
        Assert.Empty(file.Frames[2].Input.Typed);
        Assert.Equal("Zoë 😀", string.Concat(typed.Input.Copy().Typed.Select(r => r.ToString())));
    }

    [Fact]
    public void A_format_1_replay_still_reads_and_a_newer_format_is_refused_in_one_sentence()
    {
        // Format 1 is format 2 without typed text: the same bytes under the older number.
        string path = Path.Combine(_dir, "old.replay");
        var frame = new ReplayFrame { FrameTime = 0.02f };
        frame.Input.KeysPressed.Add(Key.P);
        using (var w = new ReplayFile.Writer(path, Header())) { w.Write(frame); w.Finish(); }
        Renumber(path, 1);
        var file = ReplayFile.Load(path);
        Assert.Equal([Key.P], file.Frames[0].Input.KeysPressed);
        Assert.Equal(0.02f, file.Frames[0].FrameTime);

        // One above the newest known format. The expected message is built from FormatVersion, so
        // it follows when that number rises.
        Renumber(path, ReplayFile.FormatVersion + 1);
        var refused = Assert.Throws<ReplayException>(() => ReplayFile.Load(path));
        Assert.Equal($"The replay {path} is in replay format {ReplayFile.FormatVersion + 1}, and this game reads formats 1 to {ReplayFile.FormatVersion}.", refused.Message);
    }

    [Fact]
    public void A_typed_character_that_is_no_character_is_a_damaged_replay()
    {
        string path = Path.Combine(_dir, "bad.replay");
        var frame = new ReplayFrame { FrameTime = 0.02f };
        // A Rune can't hold a surrogate (its constructor throws), so a valid character is written
        // first and overwritten in the file.
        frame.Input.Typed.Add(new Rune('x'));
        using (var w = new ReplayFile.Writer(path, Header())) { w.Write(frame); w.Finish(); }
        var bytes = File.ReadAllBytes(path);
        // The one typed character is the only 'x' as a 32-bit number in the file: a lone surrogate in its place.
        int at = bytes.AsSpan().IndexOf(new byte[] { (byte)'x', 0, 0, 0 });
        BitConverter.GetBytes(0xD800u).CopyTo(bytes, at);
        Reseal(path, bytes);
        var refused = Assert.Throws<ReplayException>(() => ReplayFile.Load(path));
        Assert.Equal($"The replay {path} is damaged and cannot be played.", refused.Message);
    }

    /// <summary>
    /// Avoid values that could be stored as 'x' and three zeros, such as 120 in 32 bits: the
    /// damaged-character test patches the first match it finds.
    /// </summary>
    static ReplayHeader Header() => new() { Width = 540, Height = 960, Culture = "en-US", Scene = "Boot", Start = new DateTimeOffset(2027, 3, 5, 0, 0, 5, TimeSpan.Zero) };

    static void Renumber(string path, int format)
    {
        // The format is the two bytes at offset 8, right after the eight-letter marker, so the
        // file keeps its length.
        var bytes = File.ReadAllBytes(path);
        BitConverter.GetBytes((ushort)format).CopyTo(bytes, "SPINRPLY".Length);
        Reseal(path, bytes);
    }

    static void Reseal(string path, byte[] bytes)
    {
        // Hashes all but the last 32 bytes and puts the result there, changing the caller's array
        // too.
        SHA256.HashData(bytes.AsSpan(0, bytes.Length - 32)).CopyTo(bytes, bytes.Length - 32);
        File.WriteAllBytes(path, bytes);
    }
}
