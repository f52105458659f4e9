using System.Numerics;
using Spinblade.Engine;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.UI;
using Spinblade.Kit;
using Spinblade.Menu;
using Spinblade.Platform;

namespace Spinblade.Scenes;

/// <summary>The settings card and the controls card it opens, made only when the run has the player's options.</summary>
public static class SettingsScreen
{
    /// <summary>Above the pause card (40) that opens it, below the games-service screens (50) and the exit panel (90).</summary>
    public const int SortOrder = 45;

    const float RowHeight = 112f;
    const float FirstRow = -250f;

    public static SettingsCard? Create(World w)
    {
        if (w.Services.Find<OptionsStore>() is null) return null;
        var canvas = UiKit.ScreenCanvas(w, "Settings Overlay", SortOrder);
        var settings = canvas.Add<SettingsCard>();
        SettingsCard S() => settings;

        var rows = SettingsCard.Rows;
        var (veil, card) = UiKit.ModalCard(canvas, "Settings Card", new Vector2(1000f, 560f + rows.Count * RowHeight));
        veil.Add<BackHandler>(h => h.OnBack = () => S().Close());
        UiKit.Text(card, "Title", "SETTINGS", 88f, Palette.Ink, r => r.At(new Vector2(0.5f, 1f), new Vector2(900f, 120f), new Vector2(0f, -110f)), bold: true);
        Rows(card, rows);
        settings.RestartNote = UiKit.Text(card, "Restart Note", "", 34f, Palette.InkSoft, r => r.At(new Vector2(0.5f, 0f), new Vector2(900f, 60f), new Vector2(0f, 250f)));
        UiKit.TextButton(card, "Settings Controls Button", "CONTROLS", Palette.Accent, r => r.At(new Vector2(0.5f, 0f), new Vector2(300f, 130f), new Vector2(-320f, 110f)), () => S().ShowControls(), fontSize: 48f);
        UiKit.TextButton(card, "Settings Assists Button", "ASSISTS", Palette.Accent, r => r.At(new Vector2(0.5f, 0f), new Vector2(300f, 130f), new Vector2(0f, 110f)), () => S().ShowAssists(), fontSize: 48f);
        UiKit.TextButton(card, "Settings Back Button", "BACK", Palette.Primary, r => r.At(new Vector2(0.5f, 0f), new Vector2(300f, 130f), new Vector2(320f, 110f)), () => S().Close(), fontSize: 48f);

        var assistRows = SettingsCard.AssistRows;
        var (assistsVeil, assistsCard) = UiKit.ModalCard(canvas, "Assists Card", new Vector2(1000f, 560f + assistRows.Count * RowHeight));
        assistsVeil.Add<BackHandler>(h => h.OnBack = () => S().AssistsBack());
        UiKit.Text(assistsCard, "Title", "ASSISTS", 88f, Palette.Ink, r => r.At(new Vector2(0.5f, 1f), new Vector2(900f, 120f), new Vector2(0f, -110f)), bold: true);
        Rows(assistsCard, assistRows);
        UiKit.Text(assistsCard, "Assists Note", "Shown with your results when not as the game ships.", 32f, Palette.InkSoft, r => r.At(new Vector2(0.5f, 0f), new Vector2(900f, 60f), new Vector2(0f, 250f)));
        UiKit.TextButton(assistsCard, "Assists Back Button", "BACK", Palette.Primary, r => r.At(new Vector2(0.5f, 0f), new Vector2(420f, 130f), new Vector2(0f, 110f)), () => S().AssistsBack(), fontSize: 52f);

        var actions = KeyBindings.Actions;
        var (controlsVeil, controlsCard) = UiKit.ModalCard(canvas, "Keys Card", new Vector2(1000f, 600f + actions.Count * RowHeight));
        controlsVeil.Add<BackHandler>(h => h.OnBack = () => S().ControlsBack());
        UiKit.Text(controlsCard, "Title", "CONTROLS", 88f, Palette.Ink, r => r.At(new Vector2(0.5f, 1f), new Vector2(900f, 120f), new Vector2(0f, -110f)), bold: true);
        for (int i = 0; i < actions.Count; i++)
        {
            var action = actions[i];
            float y = FirstRow - i * RowHeight;
            UiKit.Text(controlsCard, action.Label, action.Label, 44f, Palette.Ink, r => r.At(new Vector2(0f, 1f), new Vector2(470f, 90f), new Vector2(285f, y)), bold: true, align: TextAlign.Left);
            var key = UiKit.TextButton(controlsCard, action.Label + " Key", "", Palette.Accent, r => r.At(new Vector2(1f, 1f), new Vector2(330f, 96f), new Vector2(-215f, y)), () => S().Await(action.Id), fontSize: 44f);
            key.FocusFirst = i == 0;
            settings.KeyLabels[action.Id] = key.SceneObject.Children.Select(c => c.Get<Label>()).First(l => l is not null)!;
        }
        float foot = FirstRow - actions.Count * RowHeight - 10f;
        UiKit.Text(controlsCard, "Fixed Keys", "Arrows also move. Enter, Space, Tab, Escape, Backspace and Alt stay as they are.", 32f, Palette.InkSoft, r => r.At(new Vector2(0.5f, 1f), new Vector2(900f, 90f), new Vector2(0f, foot)));
        settings.ControlsHint = UiKit.Text(controlsCard, "Keys Hint", "", 36f, Palette.Ink, r => r.At(new Vector2(0.5f, 0f), new Vector2(900f, 70f), new Vector2(0f, 250f)), bold: true);
        UiKit.TextButton(controlsCard, "Keys Back Button", "BACK", Palette.Primary, r => r.At(new Vector2(0.5f, 0f), new Vector2(420f, 130f), new Vector2(0f, 110f)), () => S().ControlsBack(), fontSize: 52f);

        settings.Card = veil;
        settings.Controls = controlsVeil;
        settings.Assists = assistsVeil;
        return settings;

        // A label, a value and an arrow either side for each row, the first left arrow taking the focus.
        void Rows(SceneObject on, IReadOnlyList<SettingRow> list)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var row = list[i];
                float y = FirstRow - i * RowHeight;
                UiKit.Text(on, row.Label, row.NextStart ? row.Label + " (next start)" : row.Label, 40f, Palette.Ink, r => r.At(new Vector2(0f, 1f), new Vector2(470f, 90f), new Vector2(285f, y)), bold: true, align: TextAlign.Left);
                var left = UiKit.IconButton(on, row.Label + " Less", Icons.Left, Palette.Accent, r => r.At(new Vector2(1f, 1f), new Vector2(88f, 88f), new Vector2(-395f, y)), () => S().Step(row.Id, -1), inset: 24f).button;
                settings.Values[row.Id] = UiKit.Text(on, row.Label + " Value", "", 40f, Palette.InkSoft, r => r.At(new Vector2(1f, 1f), new Vector2(240f, 90f), new Vector2(-235f, y)), bold: true);
                UiKit.IconButton(on, row.Label + " More", Icons.Right, Palette.Accent, r => r.At(new Vector2(1f, 1f), new Vector2(88f, 88f), new Vector2(-75f, y)), () => S().Step(row.Id, 1), inset: 24f);
                left.FocusFirst = i == 0;
            }
        }
    }
}
