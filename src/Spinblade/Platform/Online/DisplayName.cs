using System.Globalization;
using System.Text;

namespace Spinblade.Platform.Online;

/// <summary>
/// A player's name on the boards: NFKC-normalised, trimmed, 1 to 24 characters, with nothing that hides or
/// reorders text (control, format and bidirectional characters). Two names that differ only in case are one name.
/// </summary>
public static class DisplayName
{
    public const int MaxLength = 24;

    /// <summary>The name as it will be stored, or null with <paramref name="why"/> saying what is wrong.</summary>
    public static string? Normalise(string? name, out string why)
    {
        why = "";
        // A bound before normalising, so a huge string costs nothing.
        if (name is null || name.Length > 16 * MaxLength)
        {
            why = name is null ? "A name is needed." : $"A name has at most {MaxLength} characters.";
            return null;
        }
        string normal;
        try { normal = name.Normalize(NormalizationForm.FormKC).Trim(); }
        catch (ArgumentException)
        {
            why = "The name is not valid text.";
            return null;
        }
        int count = 0;
        foreach (var rune in normal.EnumerateRunes())
        {
            count++;
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
                or UnicodeCategory.OtherNotAssigned)
            {
                why = "The name holds a character that cannot be shown.";
                return null;
            }
        }
        if (count == 0) { why = "A name needs at least one character."; return null; }
        if (count > MaxLength) { why = $"A name has at most {MaxLength} characters."; return null; }
        return normal;
    }

    /// <summary>The key two names share when they differ only in case (ordinal, case-insensitive).</summary>
    public static string Key(string normalised) => normalised.ToUpperInvariant();
}
