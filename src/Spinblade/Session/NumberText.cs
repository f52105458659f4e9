using System.Globalization;

namespace Spinblade.Session;

/// <summary>Numbers as the game writes them on screen.</summary>
public static class NumberText
{
    /// <summary>The shortest general form: whole values without a decimal point (150, 12.5).</summary>
    public static string General(float value, CultureInfo culture) => value.ToString("G", culture);
}
