using System.Globalization;

namespace Spinblade.Session;

/// <summary>Numbers as the game writes them on screen.</summary>
public static class NumberText
{
    /// <summary>Most whole numbers kept written out; a level's scores stay far below it.</summary>
    public const int MostKept = 100_000;

    // One reference, so a reader never pairs one culture's texts with another culture.
    sealed record Kept(CultureInfo Culture, string[] Texts);
    static Kept? s_kept;

    /// <summary>The shortest general form: whole values without a decimal point (150, 12.5).</summary>
    public static string General(float value, CultureInfo culture)
    {
        var kept = s_kept;
        int whole = (int)value;
        if (kept is not null && whole == value && whole >= 0 && whole < kept.Texts.Length && ReferenceEquals(culture, kept.Culture))
            return kept.Texts[whole];
        return value.ToString("G", culture);
    }

    /// <summary>
    /// Writes out the whole numbers 0 to <paramref name="upTo"/> now, at a level's set-up, so that the score a kill
    /// shows costs no new string in play.
    /// </summary>
    public static void KeepWholes(int upTo, CultureInfo culture)
    {
        int count = Math.Clamp(upTo + 1, 0, MostKept);
        var kept = s_kept;
        if (kept is not null && ReferenceEquals(culture, kept.Culture) && kept.Texts.Length >= count) return;
        var texts = new string[count];
        int from = 0;
        if (kept is not null && ReferenceEquals(culture, kept.Culture))
        {
            Array.Copy(kept.Texts, texts, kept.Texts.Length);
            from = kept.Texts.Length;
        }
        for (int i = from; i < count; i++) texts[i] = ((float)i).ToString("G", culture);
        s_kept = new Kept(culture, texts);
    }
}
