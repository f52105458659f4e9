using System.Numerics;
using Spinblade.Engine;
using Spinblade.Engine.UI;
using Spinblade.Kit;
using Spinblade.Menu;

namespace Spinblade.Scenes;

/// <summary>The pause card and the card of how to play and the controls it opens (also the first start's guide), over play and below the exit panel.</summary>
public static class PauseScreen
{
    /// <summary>Above the screen and the level's panels (10), below the games-service screens (50) and the exit panel (90).</summary>
    public const int SortOrder = 40;

    /// <summary>The controls as the card lists them: what, then the mouse or touch, the keyboard and the gamepad.</summary>
    public static readonly (string What, string Mouse, string Keys, string Pad)[] ControlsTable =
    [
        ("Move", "Drag", "WASD, arrows", "Left stick, d-pad"),
        ("Press", "Click, tap", "Enter, Space", "A"),
        ("Choose", "Point", "Arrows, Tab", "D-pad"),
        ("Back", "-", "Esc, Backspace", "B"),
        ("Pause", "-", "P, Pause", "Start"),
        ("Full screen", "-", "F11, Alt+Enter", "-"),
    ];

    /// <summary>What the guide says before the controls: the sword, the medicine, and keeping on the move.</summary>
    public static readonly string[] HowToPlay =
    [
        "Your sword spins by itself: steer it into the viruses.\nA virus that touches you ends the run.",
        "Medicine makes the sword spin faster for a while.",
        "Keep moving: standing still slows the sword.",
    ];

    /// <param name="settings">The settings card, when the run has the player's options: the card then offers it.</param>
    public static PauseCard Create(World w, SettingsCard? settings = null)
    {
        var canvas = UiKit.ScreenCanvas(w, "Pause Overlay", SortOrder);
        var pause = canvas.Add<PauseCard>();
        PauseCard P() => pause;

        // The card's buttons, top to bottom. The settings screen's button goes between Restart and Controls.
        var buttons = new List<(string Name, string Caption, Action Click)>
        {
            ("Resume Button", "RESUME", () => P().Resume()),
            ("Restart Button", "RESTART LEVEL", () => P().Restart()),
            ("Controls Button", "CONTROLS", () => P().ShowControls()),
            ("Pause Quit Button", "QUIT", () => P().Quit()),
        };
        if (settings is not null) buttons.Insert(2, ("Pause Settings Button", "SETTINGS", settings.Open));
        const float step = 190f;
        // The title above, then the buttons, with as much card below the last as above the title.
        float height = 300f + buttons.Count * step;
        var (veil, card) = UiKit.ModalCard(canvas, "Pause Card", new Vector2(820f, height));
        veil.Add<BackHandler>(h => h.OnBack = () => P().Resume());
        UiKit.Text(card, "Title", "PAUSED", 96f, Palette.Ink, r => r.At(new Vector2(0.5f, 1f), new Vector2(760f, 130f), new Vector2(0f, -140f)), bold: true);
        for (int i = 0; i < buttons.Count; i++)
        {
            var (name, caption, click) = buttons[i];
            var color = i == 0 ? Palette.Primary : name == "Pause Quit Button" ? Palette.Danger : Palette.Accent;
            var button = UiKit.TextButton(card, name, caption, color, r => r.At(new Vector2(0.5f, 1f), new Vector2(560f, 150f), new Vector2(0f, -330f - i * step)), click, fontSize: 60f);
            button.FocusFirst = i == 0;
        }

        // How to play, then the controls: the first start's guide, and the pause card's Controls.
        const float tableTop = -560f;
        var (controlsVeil, controlsCard) = UiKit.ModalCard(canvas, "Controls Card", new Vector2(1000f, -tableTop + ControlsTable.Length * 120f + 320f));
        controlsVeil.Add<BackHandler>(h => h.OnBack = () => P().CloseControls());
        UiKit.Text(controlsCard, "Title", "HOW TO PLAY", 88f, Palette.Ink, r => r.At(new Vector2(0.5f, 1f), new Vector2(900f, 120f), new Vector2(0f, -110f)), bold: true);
        // Even gaps between the lines, the first of which takes two.
        float[] lines = [-230f, -332f, -410f];
        for (int i = 0; i < HowToPlay.Length; i++)
            UiKit.Text(controlsCard, "How " + i, HowToPlay[i], 40f, Palette.Ink, r => r.At(new Vector2(0.5f, 1f), new Vector2(900f, 100f), new Vector2(0f, lines[i])));
        float[] columns = [-330f, -120f, 110f, 340f];
        string[] heads = ["", "MOUSE", "KEYBOARD", "GAMEPAD"];
        for (int c = 0; c < columns.Length; c++)
            UiKit.Text(controlsCard, "Head " + c, heads[c], 36f, Palette.InkSoft, r => r.At(new Vector2(0.5f, 1f), new Vector2(220f, 60f), new Vector2(columns[c], tableTop)), bold: true);
        for (int i = 0; i < ControlsTable.Length; i++)
        {
            var row = ControlsTable[i];
            float y = tableTop - 90f - i * 120f;
            string[] cells = [row.What, row.Mouse, row.Keys, row.Pad];
            for (int c = 0; c < cells.Length; c++)
            {
                var cell = UiKit.Text(controlsCard, $"{row.What} {heads[c]}".Trim(), cells[c], c == 0 ? 40f : 36f, c == 0 ? Palette.Ink : Palette.InkSoft, r => r.At(new Vector2(0.5f, 1f), new Vector2(220f, 100f), new Vector2(columns[c], y)), bold: c == 0);
                if (c == 2) pause.KeyCells[row.What] = cell;
                if (c == 3) pause.PadCells[row.What] = cell;
            }
        }
        var close = UiKit.TextButton(controlsCard, "Controls Close", "BACK", Palette.Primary, r => r.At(new Vector2(0.5f, 0f), new Vector2(420f, 130f), new Vector2(0f, 95f)), () => P().CloseControls(), fontSize: 56f);
        close.FocusFirst = true;
        pause.CloseCaption = close.SceneObject.Children.Select(c => c.Get<Label>()).First(l => l is not null)!;
        // A click anywhere, on the card or around it, closes it, as a guide's should; its own button stays on top.
        controlsVeil.Add<Button>(b => b.Focusable = false).OnClick(() => P().CloseControls());
        controlsCard.Get<Image>()!.RaycastTarget = true;
        controlsCard.Add<Button>(b => b.Focusable = false).OnClick(() => P().CloseControls());
        canvas.Add<FirstStartGuide>(g => g.Pause = pause);

        pause.Card = veil;
        pause.Controls = controlsVeil;
        return pause;
    }
}
