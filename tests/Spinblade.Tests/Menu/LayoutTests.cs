using System.Numerics;
using Spinblade.Engine.Input;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.UI;
using Spinblade.Platform;
using Spinblade.Tests.Session;
using Spinblade.Options;

namespace Spinblade.Tests.Menu;

/// <summary>
/// Every screen and card laid out at the four window sizes a desktop player meets: nothing shown falls off the
/// window, the figures of the new cards never sit on one another, and a landscape window carries the in-game
/// display in its side space in type a player reads at a glance.
/// </summary>
[Collection("Game statics")]
public sealed class LayoutTests
{
    public enum Screen { Menu, Play, Win, Loss, Stats, Pause, Settings, ResumeOffer, Exit }

    public static TheoryData<int, int, Screen> Cases()
    {
        var data = new TheoryData<int, int, Screen>();
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (800, 600), (540, 960) })
            foreach (var screen in Enum.GetValues<Screen>()) data.Add(w, h, screen);
        return data;
    }

    static GameRun Open(int width, int height, Screen screen)
    {
        var run = new GameRun(levelsJson: Levels.Targets(100, 100), screen: (width, height), services: w => w.Services.Add(new OptionsStore(w.Log, new PlayerOptions { GuideShown = true })));   // a player past the first start's guide
        run.Frames(2);
        switch (screen)
        {
            case Screen.Play: run.Play(); run.Player.EnemiesKill(40, Vector3.UnitX); break;
            case Screen.Win: run.Play(); run.Player.EnemiesKill(100, Vector3.UnitX); break;
            case Screen.Loss: run.Play(); run.Controller.Game_Over(false); run.Frames(1); run.Click("Skip Button"); break;
            case Screen.Stats: run.Click("Stats Button"); break;
            case Screen.Pause: run.Play(); run.Host.PressKeyOnce(Key.P); break;
            case Screen.Settings: run.Click("Settings Button"); break;
            case Screen.ResumeOffer: run.Play(); run.Controller.Game_Over(false); break;
            case Screen.Exit: run.Host.PressBack(); break;
        }
        // Past the cards' pop-in.
        run.Seconds(0.4f);
        return run;
    }

    /// <summary>Every shown element under the shown screen canvases, with its rectangle in reference units; faded-out groups are not shown.</summary>
    static List<(SceneObject Obj, UiRect Rect)> Shown(GameRun run)
    {
        var found = new List<(SceneObject, UiRect)>();
        void Walk(SceneObject o, UiRect parent)
        {
            if (!o.ActiveInHierarchy) return;
            if (o.Get<CanvasGroup>() is { Enabled: true, Alpha: < 0.01f }) return;
            var rect = o.Get<RectTransform>() is { } r ? r.Resolve(parent) : parent;
            if (o.Get<Graphic>() is { Enabled: true } g && (g is not Image i || i.Color.A > 0f || i.Picture is not null)) found.Add((o, rect));
            foreach (var c in o.Children) Walk(c, rect);
        }
        foreach (var canvas in run.World.UI.ScreenCanvasesInOrder()) Walk(canvas.SceneObject, run.World.UI.ScreenRect);
        return found;
    }

    static string PathOf(SceneObject o) => o.Parent is { } p ? PathOf(p) + "/" + o.Name : o.Name;

    [Theory]
    [MemberData(nameof(Cases))]
    public void Nothing_shown_falls_off_the_window(int width, int height, Screen screen)
    {
        using var run = Open(width, height, screen);
        var bounds = run.World.UI.ScreenRect;
        var outside = Shown(run).Where(e => e.Rect.Min.X < bounds.Min.X - 1f || e.Rect.Min.Y < bounds.Min.Y - 1f || e.Rect.Max.X > bounds.Max.X + 1f || e.Rect.Max.Y > bounds.Max.Y + 1f)
            .Select(e => $"{PathOf(e.Obj)} at {e.Rect}").ToList();
        Assert.True(outside.Count == 0, $"{screen} at {width} x {height}: off the window ({bounds}):\n{string.Join("\n", outside)}");
    }

    [Theory]
    [InlineData(Screen.Win, "Win Screen")]
    [InlineData(Screen.Loss, "Loss Screen")]
    [InlineData(Screen.Stats, "Stats Card")]
    public void The_figures_of_the_results_and_statistics_cards_never_overlap(Screen screen, string card)
    {
        using var run = Open(1280, 720, screen);
        var root = run.World.Find(card)!;
        var labels = Shown(run).Where(e => e.Obj.Get<Label>() is { Text.Length: > 0 } && IsUnder(e.Obj, root)).ToList();
        Assert.True(labels.Count >= 6, $"Only {labels.Count} labels shown on the {card}.");
        var clashes = new List<string>();
        for (int a = 0; a < labels.Count; a++)
            for (int b = a + 1; b < labels.Count; b++)
                if (Overlap(labels[a].Rect, labels[b].Rect)) clashes.Add($"{labels[a].Obj.Name} {labels[a].Rect} and {labels[b].Obj.Name} {labels[b].Rect}");
        Assert.True(clashes.Count == 0, string.Join("\n", clashes));
    }

    static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var p = o; p is not null; p = p.Parent) if (p == root) return true;
        return false;
    }

    static bool Overlap(UiRect a, UiRect b) => a.Min.X < b.Max.X - 0.5f && b.Min.X < a.Max.X - 0.5f && a.Min.Y < b.Max.Y - 0.5f && b.Min.Y < a.Max.Y - 0.5f;

    [Theory]
    [InlineData(1280, 720, true)]
    [InlineData(1920, 1080, true)]
    [InlineData(800, 600, true)]
    [InlineData(1280, 1024, true)]
    [InlineData(1000, 1000, false)]
    [InlineData(540, 960, false)]
    public void A_landscape_window_carries_the_display_beside_the_arena_and_a_portrait_one_keeps_the_top_card(int width, int height, bool landscape)
    {
        using var run = Open(width, height, Screen.Play);
        run.Seconds(1f);
        Assert.Equal(landscape, run.World.Find("Side HUD")!.ActiveInHierarchy);
        Assert.Equal(!landscape, run.World.Find("Top Card")!.ActiveInHierarchy);
        if (!landscape) return;

        string Text(string name) => run.World.Find(name)!.Get<Label>()!.Text;
        Assert.Equal(("Level 1", "40", "/ 100", "1", "0:01"), (Text("Side Level Text"), Text("Side Points"), Text("Side Target"), Text("Side KILLS Value"), Text("Side TIME Value")));
        Assert.Equal("-", Text("Side BOOST Value"));
        // A boost of 7 s, 1.5 s on: the whole seconds still to come. (Play stays under the 3 s of standing still that would bring up the Keep moving! panel.)
        run.Player.IncreaseSpeed();
        run.Seconds(1.5f);
        Assert.Equal("6 s", Text("Side BOOST Value"));

        // The side panels stand clear of the middle column, where the arena and the menu are.
        var column = run.World.UI.RectOf(run.World.Find("HUD")!)!.Value;
        var left = run.World.UI.RectOf(run.World.Find("Side Level Card")!)!.Value;
        var right = run.World.UI.RectOf(run.World.Find("Side Play Card")!)!.Value;
        Assert.True(left.Max.X <= column.Min.X && right.Min.X >= column.Max.X, $"Side panels {left} and {right} reach into the column {column}.");
        // Type at least 20 px tall at 1280 x 720, and as large for its height at any other size.
        float least = 20f * height / 720f;
        var small = Shown(run).Where(e => e.Obj.Get<Label>() is { } l && IsUnder(e.Obj, run.World.Find("Side HUD")!) && l.FontSize * run.World.UI.Scale < least - 0.01f)
            .Select(e => $"{e.Obj.Name}: {e.Obj.Get<Label>()!.FontSize * run.World.UI.Scale:0.#} px").ToList();
        Assert.True(small.Count == 0, string.Join("\n", small));
    }
}
