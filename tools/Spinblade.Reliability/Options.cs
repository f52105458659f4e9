using System.Globalization;

namespace Spinblade.Reliability;

/// <summary>The tools' few options, as "--name value" pairs.</summary>
sealed record Options(int Kills, int CounterKills, int GameKills, int Seed, double Seconds, string? Target)
{
    public static Options Parse(string[] args)
    {
        var o = new Options(50, 5, 5, 1, 20, null);
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            string v = args[i + 1];
            o = args[i] switch
            {
                "--kills" => o with { Kills = int.Parse(v, CultureInfo.InvariantCulture) },
                "--counter-kills" => o with { CounterKills = int.Parse(v, CultureInfo.InvariantCulture) },
                "--game-kills" => o with { GameKills = int.Parse(v, CultureInfo.InvariantCulture) },
                "--seed" => o with { Seed = int.Parse(v, CultureInfo.InvariantCulture) },
                "--seconds" => o with { Seconds = double.Parse(v, CultureInfo.InvariantCulture) },
                "--target" => o with { Target = v },
                _ => throw new ArgumentException($"Unknown option {args[i]}"),
            };
        }
        return o;
    }

    public static string PeakMemory()
    {
        using var me = System.Diagnostics.Process.GetCurrentProcess();
        return $"{me.PeakWorkingSet64 / (1024.0 * 1024.0):0} MB";
    }
}
