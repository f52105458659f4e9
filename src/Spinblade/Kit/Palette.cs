using Spinblade.Engine.Rendering;

namespace Spinblade.Kit;

/// <summary>The game's colours: one palette for every screen and the arenas' accents.</summary>
public static class Palette
{
    public static readonly Color Ink = Color.Hex("#1E2440");
    public static readonly Color InkSoft = Color.Hex("#39406A");
    public static readonly Color Paper = Color.Hex("#FFFFFF");
    public static readonly Color Shade = Color.Hex("#0D1124C8");
    public static readonly Color Card = Color.Hex("#FDF8F0");
    public static readonly Color Primary = Color.Hex("#FF7A45");
    public static readonly Color Accent = Color.Hex("#3EC7B0");
    public static readonly Color AccentDark = Color.Hex("#249683");
    public static readonly Color Gold = Color.Hex("#FFC93C");
    public static readonly Color Danger = Color.Hex("#F0506E");
    public static readonly Color Track = Color.Hex("#00000040");
    /// <summary>The in-game cards over the arena: dark enough that white and gold on them read on the lightest floor.</summary>
    public static readonly Color Hud = Color.Hex("#1E2440CC");
    public static readonly Color Chip = Color.Hex("#FFFFFF2E");
}
