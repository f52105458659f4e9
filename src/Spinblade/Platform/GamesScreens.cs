using System.Globalization;
using System.Numerics;
using Spinblade.Engine;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.UI;
using Spinblade.Kit;

namespace Spinblade.Platform;

/// <summary>
/// The local games service's own screens: every leaderboard with its best score, and every achievement with
/// its state, threshold and the stored counter's progress towards it. Each is a modal card above the game's
/// screens and below its dialogs; its close control removes it, and a scene load takes it away.
/// </summary>
/// <summary>What the achievement screen shows of a games service: whom it signed in and each achievement's state.</summary>
public interface IGamesProfile
{
    string PlayerName { get; }
    IReadOnlyList<AchievementInfo> Achievements { get; }
    AchievementRecord? Achievement(string achievementId);
}

public static class GamesScreens
{
    /// <summary>
    /// Must stay under InGameDialogs.SortOrder (100), or a message box would open behind this
    /// screen.
    /// </summary>
    public const int SortOrder = 50;

    public static SceneObject Leaderboards(World world, LocalGamesService service)
    {
        var (canvas, card) = Card(world, "Leaderboards", new Vector2(940f, 1240f));
        UiKit.Text(card, "Title", "LEADERBOARDS", 84f, Palette.Ink, r => r.At(new Vector2(0.5f, 1f), new Vector2(860f, 110f), new Vector2(0f, -100f)), bold: true);
        UiKit.Text(card, "Player", "Signed in as " + service.PlayerName, 40f, Palette.InkSoft, r => r.At(new Vector2(0.5f, 1f), new Vector2(860f, 60f), new Vector2(0f, -185f)));

        var boards = service.Leaderboards;
        for (int i = 0; i < boards.Count; i++)
        {
            var board = boards[i];
            var best = service.BestScore(board.Entry.Id);
            var row = UiKit.Panel(card, "Leaderboard " + board.Constant, Palette.Ink.WithAlpha(0.06f), 40f, r => r.At(new Vector2(0.5f, 1f), new Vector2(860f, 370f), new Vector2(0f, -450f - i * 400f)));
            UiKit.Text(row, "Title", board.Entry.Title, 56f, Palette.Ink, r => r.At(new Vector2(0.5f, 1f), new Vector2(800f, 70f), new Vector2(0f, -55f)), bold: true);
            UiKit.Text(row, "Description", board.Entry.Description, 34f, Palette.InkSoft, r => r.At(new Vector2(0.5f, 1f), new Vector2(800f, 50f), new Vector2(0f, -115f)));
            UiKit.Text(row, "Best", best is { } b ? Number(b.Score) : "-", 110f, Palette.Primary, r => r.At(new Vector2(0.5f, 0.5f), new Vector2(800f, 130f), new Vector2(0f, -30f)), bold: true);
            UiKit.Text(row, "Time", best is { } t ? $"#1 {service.PlayerName} · {Date(world, t.Time)}" : "No score yet", 32f, Palette.InkSoft, r => r.At(new Vector2(0.5f, 0f), new Vector2(800f, 50f), new Vector2(0f, 45f)));
        }

        Close(canvas, card, "Leaderboards Close");
        return canvas;
    }

    /// <summary>
    /// Closes the screen still up; true when a signed-in player may open the next, else says in the log why the
    /// <paramref name="what"/> screen stays shut.
    /// </summary>
    public static bool MayOpen(World world, SceneObject? open, bool signedIn, string what)
    {
        open?.Destroy();
        if (signedIn) return true;
        world.Log.Info($"Games services: the {what} screen needs a signed-in player.");
        return false;
    }

    public static SceneObject Achievements(World world, IGamesProfile service)
    {
        const float rowHeight = 106f, rowStep = 114f;
        var (canvas, card) = Card(world, "Achievements", new Vector2(1000f, 1820f));
        var all = service.Achievements;
        int unlocked = all.Count(a => service.Achievement(a.Entry.Id) is { IsUnlocked: true });
        UiKit.Text(card, "Title", "ACHIEVEMENTS", 84f, Palette.Ink, r => r.At(new Vector2(0.5f, 1f), new Vector2(920f, 110f), new Vector2(0f, -90f)), bold: true);
        UiKit.Text(card, "Summary", $"{unlocked} of {all.Count} unlocked · {service.PlayerName}", 40f, Palette.InkSoft, r => r.At(new Vector2(0.5f, 1f), new Vector2(920f, 60f), new Vector2(0f, -170f)));

        for (int i = 0; i < all.Count; i++)
        {
            var a = all[i];
            var state = service.Achievement(a.Entry.Id);
            bool done = state is { IsUnlocked: true };
            int counter = world.Prefs.GetInt(a.CounterKey);
            float y = -250f - i * rowStep - rowHeight / 2f;
            var row = UiKit.Panel(card, "Achievement " + a.Constant, done ? Palette.Gold.WithAlpha(0.28f) : Palette.Ink.WithAlpha(0.06f), 28f, r => r.At(new Vector2(0.5f, 1f), new Vector2(920f, rowHeight), new Vector2(0f, y)));
            UiKit.Text(row, "Title", a.Entry.Title, 40f, Palette.Ink, r => r.At(new Vector2(0f, 1f), new Vector2(560f, 50f), new Vector2(310f, -32f)), bold: true, align: TextAlign.Left);
            UiKit.Text(row, "Description", a.Entry.Description, 28f, Palette.InkSoft, r => r.At(new Vector2(0f, 0f), new Vector2(560f, 40f), new Vector2(310f, 30f)), align: TextAlign.Left);
            UiKit.Text(row, "State", done ? Unlocked(world, state!.Value.Unlocked!.Value) : "LOCKED", 26f, done ? Palette.AccentDark : Palette.InkSoft, r => r.At(new Vector2(1f, 1f), new Vector2(310f, 36f), new Vector2(-185f, -24f)), bold: true, align: TextAlign.Right);
            var bar = UiKit.Bar(row, "Bar", done ? Palette.Gold : Palette.Accent, r => r.At(new Vector2(1f, 0.5f), new Vector2(310f, 22f), new Vector2(-185f, -2f)));
            bar.FillAmount = done ? 1f : Math.Clamp(counter / (float)a.Threshold, 0f, 1f);
            UiKit.Text(row, "Progress", $"{Number(done ? a.Threshold : Math.Min(counter, a.Threshold))} / {Number(a.Threshold)}", 26f, Palette.InkSoft, r => r.At(new Vector2(1f, 0f), new Vector2(310f, 32f), new Vector2(-185f, 22f)), align: TextAlign.Right);
        }

        Close(canvas, card, "Achievements Close");
        return canvas;
    }

    internal static (SceneObject canvas, SceneObject card) Card(World world, string name, Vector2 size)
    {
        var canvas = UiKit.ScreenCanvas(world, name + " Screen", SortOrder);
        var veil = UiKit.ModalVeil(canvas, name + " Veil");
        var card = UiKit.Panel(veil, "Card", Palette.Card, 56f, r => r.At(new Vector2(0.5f, 0.5f), size));
        UiKit.PopIn(veil, card);
        return (canvas, card);
    }

    /// <summary>The close control; Back closes the screen too, as the phone's Back closes the service's own screen.</summary>
    internal static void Close(SceneObject canvas, SceneObject card, string name)
    {
        UiKit.TextButton(card, name, "CLOSE", Palette.Primary, r => r.At(new Vector2(0.5f, 0f), new Vector2(420f, 130f), new Vector2(0f, 95f)), canvas.Destroy, fontSize: 56f);
        canvas.Add<BackHandler>(h => h.OnBack = canvas.Destroy);
    }

    /// <summary>A service that knows an achievement is earned but not when gives the earliest date.</summary>
    static string Unlocked(World world, DateTimeOffset when) => when == DateTimeOffset.MinValue ? "UNLOCKED" : "UNLOCKED " + Date(world, when).ToUpperInvariant();

    internal static string Number(long value) => value.ToString("N0", CultureInfo.InvariantCulture);

    // The run's own zone, not the machine's: a replay or a test shows the same day wherever it runs.
    static string Date(World world, DateTimeOffset time) => TimeZoneInfo.ConvertTime(time, world.WallClock.LocalTimeZone).ToString("d MMM yyyy", CultureInfo.InvariantCulture);
}
