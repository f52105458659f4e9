namespace Spinblade.Desktop.Hosting;

/// <summary>
/// The folder a replay runs in: it starts from the recorded store and profile there, so the player's own stay
/// untouched, and the folder goes when the replay ends.
/// </summary>
static class ReplayScratch
{
    public static string Make() => Directory.CreateTempSubdirectory("spinblade-replay-").FullName;

    public static void Remove(string? folder)
    {
        if (folder is null) return;
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
