using Spinblade.Engine.Storage;

namespace Spinblade.Engine.Tests;

/// <summary>The reason a file or folder could not be used, as every message about one words it.</summary>
public sealed class FileFaultTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("spinblade-faults-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("missing", false, "there is no such file")]
    [InlineData("gone/missing", false, "there is no such file")]
    [InlineData("a folder", false, "it is a folder")]
    [InlineData("blocker/inside", false, "{0}/blocker is a file, not a folder")]
    [InlineData("blocker/inside/deeper", true, "{0}/blocker is a file, not a folder")]
    public void A_fault_met_on_disk_is_named_without_the_path(string path, bool folder, string reason)
    {
        Directory.CreateDirectory(Path.Combine(_dir, "a folder"));
        File.WriteAllText(Path.Combine(_dir, "blocker"), "");
        string full = Path.Combine(_dir, path);
        var e = Record.Exception(() => { if (folder) Directory.CreateDirectory(full); else File.ReadAllBytes(full); });
        Assert.NotNull(e);
        Assert.Equal(string.Format(reason, _dir), FileFault.Why(e, full, folder));
    }

    /// <summary>Faults a test cannot make on this disk (it may run as root, on a writable, roomy disk), as .NET reports them.</summary>
    [Theory]
    [InlineData("unauthorized", "permission denied")]
    [InlineData("read-only", "Read-only file system")]
    [InlineData("full", "No space left on device")]
    public void A_fault_of_the_system_keeps_its_own_words_without_the_path_dotnet_adds(string fault, string reason)
    {
        string path = Path.Combine(_dir, "store.json");
        Exception e = fault switch
        {
            "unauthorized" => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
            "read-only" => new IOException($"Read-only file system : '{path}'"),
            _ => new IOException($"No space left on device : '{path}'"),
        };
        Assert.Equal(reason, FileFault.Why(e, path));
    }
}
