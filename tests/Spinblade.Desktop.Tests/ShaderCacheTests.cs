using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Spinblade.Desktop.Hosting;
using Spinblade.Engine.Hosting;

namespace Spinblade.Desktop.Tests;

/// <summary>The compiled shaders the game keeps in its state folder: used when whole, rebuilt when not, never a failed start.</summary>
[Collection(WindowCollection.Name)]
public sealed partial class ShaderCacheTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("spinblade-shaders-").FullName;

    string Shaders => Path.Combine(_dir, "state", DesktopHost.ShaderFolder);

    /// <summary>Starts the game on the test's folders, draws a few frames, and returns what its log said of the shaders.</summary>
    (int FromCache, int Compiled) Start()
    {
        var shot = Path.Combine(_dir, "shot.png");
        File.Delete(shot);
        var (code, output) = App.Run([], "--data", _dir, "--screenshot", shot, "--frames", "3");
        Assert.True(code == 0, $"exit {code}:\n{output}");
        Assert.True(File.Exists(shot), output);
        var log = File.ReadAllText(Path.Combine(_dir, "state", WorldOptions.LogFile));
        var last = ShadersLine().Matches(log).Last();
        return (int.Parse(last.Groups[1].Value), int.Parse(last.Groups[2].Value));
    }

    [GeneratedRegex(@"Shaders: (\d+) linked from kept binaries, (\d+) compiled\.")]
    private static partial Regex ShadersLine();

    /// <summary>Each way a kept file can go bad: on disk, or refused by a driver that changed under the same name.</summary>
    public static TheoryData<string> Damages => ["cut short", "empty", "noise", "one byte of the binary changed", "a binary the driver refuses"];

    static void Damage(string file, string how)
    {
        var bytes = File.ReadAllBytes(file);
        switch (how)
        {
            case "cut short": File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]); break;
            case "empty": File.WriteAllBytes(file, []); break;
            case "noise": File.WriteAllBytes(file, RandomNumberGenerator.GetBytes(bytes.Length)); break;
            case "one byte of the binary changed":
                bytes[^7] ^= 0x5A;
                File.WriteAllBytes(file, bytes);
                break;
            default:
                // A well-formed file whose hash matches, holding what no driver takes for a program.
                const int header = 44;
                Array.Fill(bytes, (byte)0xA5, header, bytes.Length - header);
                SHA256.HashData(bytes.AsSpan(header), bytes.AsSpan(12, 32));
                File.WriteAllBytes(file, bytes);
                break;
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Damages))]
    public void A_damaged_kept_shader_is_compiled_again_and_rewritten_and_the_others_still_link(string how)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "No DISPLAY: the window test needs a display; run the tests under xvfb-run as .ci/run does.");
        var first = Start();
        // Where the driver keeps no binaries the game compiles as raylib does, and counts none.
        Skip.If(first.Compiled == 0, "This driver keeps no program binaries.");
        Assert.Equal(0, first.FromCache);
        var files = Directory.GetFiles(Shaders, "*.bin");
        Assert.Equal(first.Compiled, files.Length);
        Assert.Equal((files.Length, 0), Start());

        var spoilt = files.Order(StringComparer.Ordinal).First();
        var good = File.ReadAllBytes(spoilt);
        Damage(spoilt, how);
        Assert.Equal((files.Length - 1, 1), Start());
        // Written anew: the next start links every program again.
        Assert.Equal(good.Length, new FileInfo(spoilt).Length);
        Assert.Equal((files.Length, 0), Start());
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
