/*
 * Checks that a replay, once loaded, takes little more memory than its file takes on disk. The
 * test writes 400,000 equal frames through ReplayFile.Writer, loads them back and compares the
 * growth of the managed heap with the file's length.
 */
using System.Numerics;
using Spinblade.Engine.Hosting;
using Spinblade.Engine.Input;

namespace Spinblade.Engine.Tests;

/// <summary>
/// The heap total covers the whole process, so tests in this collection must not run beside others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MemoryCollection
{
    public const string Name = "Memory, alone";
}

/// <summary>Measured alone: what other tests hold at the same moment would count as the file's.</summary>
[Collection(MemoryCollection.Name)]
public sealed class ReplayFileTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("spinblade-replayfile-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_long_replay_loaded_takes_little_more_memory_than_its_file()
    {
        string path = Path.Combine(_dir, "long.replay");
        using (var w = new ReplayFile.Writer(path, new ReplayHeader { Width = 800, Height = 600, Culture = "en-US", Scene = "Boot", Start = new DateTimeOffset(2027, 3, 5, 0, 0, 5, TimeSpan.Zero) }))
        {
            // A finger held down all the way: a frame of play as a recording holds most of them.
            var frame = new ReplayFrame { FrameTime = 1f / 60f };
            frame.Input.Touches.Add(new Touch(0, new Vector2(400, 300), new Vector2(1, 0), TouchPhase.Moved));
            // At 60 frames a second this is about 111 minutes of play.
            for (int i = 0; i < 400_000; i++) w.Write(frame);
            w.Finish();
        }
        // Taken after the using block has closed the writer, so the file is complete.
        long size = new FileInfo(path).Length;

        // Both totals follow a forced full collection, so garbage from writing and loading drops
        // out of the difference.
        long before = GC.GetTotalMemory(forceFullCollection: true);
        var file = ReplayFile.Load(path);
        long held = GC.GetTotalMemory(forceFullCollection: true) - before;

        Assert.Equal(400_000, file.Frames.Count);
        Assert.Equal(new Vector2(400, 300), file.Frames[399_999].Input.Touches[0].Position);
        // The limit is one and a half times the file: 10 MB on disk must hold less than 15 MB.
        Assert.True(held < size * 3 / 2, $"a replay of {size / 1048576.0:0.0} MB holds {held / 1048576.0:0.0} MB once loaded");
        GC.KeepAlive(file);
    }
}
