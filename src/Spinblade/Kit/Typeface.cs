using System.Globalization;
using System.Text;

namespace Spinblade.Kit;

/// <summary>
/// What the game's typeface draws: the characters its glyph atlas is made with, and text put in terms of them. A
/// name from the boards may hold any letters; each one the typeface cannot draw shows as <see cref="Missing"/>, a
/// mark that reads as a deliberate stand-in, where the atlas would otherwise draw a question mark.
/// </summary>
public static class Typeface
{
    /// <summary>The stand-in for a character the typeface has no glyph for (a lozenge, which the typeface has).</summary>
    public const char Missing = '\u25CA';

    /// <summary>
    /// The characters of the atlas: Latin-1, Latin Extended-A (Central European, Baltic, Turkish, Maltese and
    /// Welsh letters), the Romanian comma letters, the ellipsis, the bullet and the stand-in. The typeface has more
    /// (Vietnamese among them), but each glyph costs the atlas room at every scale.
    /// </summary>
    public static IReadOnlyList<int> Codepoints { get; } =
    [
        .. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96), .. Enumerable.Range(0x100, 0x7F), .. Enumerable.Range(0x218, 4),
        0x2026, 0x2022, Missing,
    ];

    static readonly HashSet<int> Drawn = [.. Codepoints];

    public static bool Draws(Rune rune) => Drawn.Contains(rune.Value);

    /// <summary>
    /// <paramref name="text"/> as the typeface draws it: every character cluster (a letter with its accents) that
    /// holds a character outside the atlas becomes one <see cref="Missing"/>; the rest is kept as it is.
    /// </summary>
    public static string Shown(string text)
    {
        bool all = true;
        foreach (var rune in text.EnumerateRunes())
            if (!Draws(rune)) { all = false; break; }
        if (all) return text;
        var shown = new StringBuilder(text.Length);
        var clusters = StringInfo.GetTextElementEnumerator(text);
        while (clusters.MoveNext())
        {
            string cluster = clusters.GetTextElement();
            bool drawn = true;
            foreach (var rune in cluster.EnumerateRunes())
                if (!Draws(rune)) { drawn = false; break; }
            if (drawn) shown.Append(cluster);
            else shown.Append(Missing);
        }
        return shown.ToString();
    }
}
