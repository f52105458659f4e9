using Spinblade.Replay;

namespace Spinblade.Bench;

/// <summary>
/// <c>--checksums</c>: the world's checksum every 300 frames of play at a few crowd sizes, with and without kills,
/// one line each, so two builds that must step alike (a faster physics, say) can be compared line by line.
/// </summary>
static class Checksums
{
    static readonly (int Viruses, bool Sword, int Frames)[] Runs =
    [
        (300, true, 2400),
        (2000, true, 1200),
        (2000, false, 1200),
        (5000, true, 600),
    ];

    public static int Run()
    {
        foreach (var (viruses, sword, frames) in Runs)
        {
            using var play = new GamePlay(viruses, sword);
            for (int f = 1; f <= frames; f++)
            {
                play.Step();
                if (f % 300 != 0) continue;
                var c = ReplaySession.Checksum(play.World);
                Console.WriteLine($"{viruses} {(sword ? "kills" : "pile")} frame {f}: {c.Positions:X16} {c.Points:X16} {c.Counters:X16} {c.Random:X16} live {play.LiveViruses} kills {play.Kills} pairs {play.World.Physics.PairCount}");
            }
        }
        return 0;
    }
}
