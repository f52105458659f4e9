using Spinblade.Options;

namespace Spinblade.Balance;

/// <summary>The difficulty presets a table is measured at, by the names the game gives them.</summary>
public static class Presets
{
    public const string Relaxed = nameof(Difficulty.Relaxed), Normal = nameof(Difficulty.Normal), Hard = nameof(Difficulty.Hard);
    public static readonly IReadOnlyList<string> All = [Relaxed, Normal, Hard];

    public static Difficulty Of(string preset) => Enum.Parse<Difficulty>(preset);
}
