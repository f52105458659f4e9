/*
 * Builds the statistics overlay in one pass and returns the StatsCard component that sits on its
 * canvas. Create sizes a modal card from the level count, lays out the lifetime rows and then the
 * level table, and hands the value texts to the component through Values and Levels. Those texts
 * start as "0" or "-", since no stored figure is read here. The back handler and the BACK button
 * both end in StatsCard.Close.
 */
using System.Numerics;
using Spinblade.Engine;
using Spinblade.Engine.UI;
using Spinblade.Kit;
using Spinblade.Menu;

namespace Spinblade.Scenes;

/// <summary>The statistics card: the lifetime counters, then each level's best in two columns.</summary>
public static class StatsScreen
{
    /// <summary>Over the menu and the level's panels (10), below the settings (45) and the games-service screens (50).</summary>
    public const int SortOrder = 42;

    /// <summary>
    /// Offsets run down from the card's top edge, so they are negative. The table's title sits at
    /// -660, which leaves room for six lifetime rows: the sixth is at -565, and a seventh at -635
    /// would run into the title.
    /// </summary>
    const float RowStep = 70f, FirstRow = -215f;
    const float TableTop = -740f, TableStep = 64f;
    const int TableRows = 10;

    public static StatsCard Create(World w, int levelCount)
    {
        var canvas = UiKit.ScreenCanvas(w, "Stats Overlay", SortOrder);
        var stats = canvas.Add<StatsCard>();
        StatsCard S() => stats;

        // Division rounded up: 10 levels give 1 column, 11 give 2. Zero levels still give 1, which
        // keeps the width division below from dividing by zero.
        int columns = Math.Max(1, (levelCount + TableRows - 1) / TableRows);
        int rows = Math.Min(levelCount, TableRows);
        // Only the row count changes the height: 10 or more levels give 740 + 70 + 640 + 230 =
        // 1680.
        float height = -TableTop + 70f + rows * TableStep + 230f;
        var (veil, card) = UiKit.ModalCard(canvas, "Stats Card", new Vector2(1000f, height));
        veil.Add<BackHandler>(h => h.OnBack = () => S().Close());
        UiKit.Text(card, "Title", "STATISTICS", 84f, Palette.Ink, r => r.At(new Vector2(0.5f, 1f), new Vector2(900f, 110f), new Vector2(0f, -100f)), bold: true);

        var lifetime = StatsCard.Rows;
        for (int i = 0; i < lifetime.Count; i++)
        {
            var (id, caption) = lifetime[i];
            float y = FirstRow - i * RowStep;
            UiKit.Text(card, caption, caption, 42f, Palette.Ink, r => r.At(new Vector2(0f, 1f), new Vector2(400f, 64f), new Vector2(270f, y)), bold: true, align: TextAlign.Left);
            stats.Values[id] = UiKit.Text(card, caption + " Value", "0", 42f, Palette.InkSoft, r => r.At(new Vector2(1f, 1f), new Vector2(460f, 64f), new Vector2(-290f, y)), bold: true, align: TextAlign.Right);
        }

        UiKit.Text(card, "Levels Title", "EACH LEVEL", 46f, Palette.Ink, r => r.At(new Vector2(0.5f, 1f), new Vector2(900f, 64f), new Vector2(0f, TableTop + 80f)), bold: true);
        // Level, best points and fastest win; a second set of columns when the table is longer than one.
        float width = 900f / columns;
        for (int col = 0; col < columns; col++)
        {
            // With two columns the width is 450, so the second starts at 500 and centres its cells
            // on x 563, 707 and 851.
            float left = 50f + col * width;
            string[] heads = ["LEVEL", "BEST", "FASTEST"];
            float[] at = [left + width * 0.14f, left + width * 0.46f, left + width * 0.78f];
            for (int h = 0; h < heads.Length; h++)
            {
                float x = at[h];
                UiKit.Text(card, $"Head {col} {heads[h]}", heads[h], 32f, Palette.InkSoft, r => r.At(new Vector2(0f, 1f), new Vector2(width * 0.3f, 50f), new Vector2(x, TableTop)), bold: true);
            }
            for (int row = 0; row < TableRows; row++)
            {
                int level = col * TableRows + row;
                // Ends a part-filled last column: with 13 levels the second column stops after
                // three rows.
                if (level >= levelCount) break;
                float y = TableTop - 66f - row * TableStep;
                UiKit.Text(card, $"Level {level + 1}", (level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 38f, Palette.Ink, r => r.At(new Vector2(0f, 1f), new Vector2(width * 0.3f, 56f), new Vector2(at[0], y)), bold: true);
                var best = UiKit.Text(card, $"Level {level + 1} Best", "-", 38f, Palette.InkSoft, r => r.At(new Vector2(0f, 1f), new Vector2(width * 0.3f, 56f), new Vector2(at[1], y)), bold: true);
                var fastest = UiKit.Text(card, $"Level {level + 1} Fastest", "-", 38f, Palette.InkSoft, r => r.At(new Vector2(0f, 1f), new Vector2(width * 0.3f, 56f), new Vector2(at[2], y)), bold: true);
                // Columns are filled one after another, so the list index equals the zero-based
                // level. Swapping the loops would break that match.
                stats.Levels.Add((best, fastest));
            }
        }
        UiKit.TextButton(card, "Stats Back Button", "BACK", Palette.Primary, r => r.At(new Vector2(0.5f, 0f), new Vector2(420f, 130f), new Vector2(0f, 95f)), () => S().Close(), fontSize: 56f)
            .FocusFirst = true;

        stats.Card = veil;
        return stats;
    }
}
