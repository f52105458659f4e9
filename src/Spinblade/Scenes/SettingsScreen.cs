/*
 * Builds the settings card, the assists card and the keys and pad card on one canvas, and wires
 * their controls to a single SettingsCard component. Create works out each card's height from its
 * number of rows, and stores the labels whose text changes in that component, keyed by setting or
 * action id. Buttons and Back handlers call the component's methods, which therefore carry the
 * behaviour, while this class holds the layout. When a server data offer is registered, a further
 * button leads to AskToDelete, which confirms before it requests anything.
 */
using System.Numerics;
using Spinblade.Engine;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.UI;
using Spinblade.Kit;
using Spinblade.Menu;
using Spinblade.Platform;
using Spinblade.Platform.Online;
using Spinblade.Options;

namespace Spinblade.Scenes;

/// <summary>The settings card and the keys and pad card it opens, made only when the run has the player's options.</summary>
public static class SettingsScreen
{
    /// <summary>Above the pause card (40) that opens it, below the games-service screens (50) and the exit panel (90).</summary>
    public const int SortOrder = 45;

    /// <summary>
    /// Distance from one setting row to the next; the arrows are 88 high, which leaves 24 between
    /// those of neighbouring rows.
    /// </summary>
    const float RowHeight = 112f;
    /// <summary>
    /// Offset of the first row from the card's upper edge, negative being downwards.
    /// </summary>
    const float FirstRow = -250f;

    /// <summary>
    /// Returns null when no options store is registered. PauseScreen.Create accepts that null and
    /// then leaves its Settings button out.
    /// </summary>
    public static SettingsCard? Create(World w)
    {
        if (w.Services.Find<OptionsStore>() is null) return null;
        var canvas = UiKit.ScreenCanvas(w, "Settings Overlay", SortOrder);
        // Has to exist before Rows runs, because Rows writes the value labels into it.
        var settings = canvas.Add<SettingsCard>();
        SettingsCard S() => settings;

        var rows = SettingsCard.Rows;
        // A run on a server of the game's own can ask it to forget this install: one more row of buttons at the foot.
        bool online = w.Services.Find<ServerDataOffer>() is not null;
        // Added both to the card's height and to the restart note's offset, so the note rises from
        // 400 to 550 and clears the delete button at 410. With five rows the card is 1270 high, or
        // 1420 with the extra.
        float extra = online ? 150f : 0f;
        var (veil, card) = UiKit.ModalCard(canvas, "Settings Card", new Vector2(1000f, 710f + extra + rows.Count * RowHeight));
        veil.Add<BackHandler>(h => h.OnBack = () => S().Close());
        UiKit.Text(card, "Title", "SETTINGS", 88f, Palette.Ink, r => r.At(new Vector2(0.5f, 1f), new Vector2(900f, 120f), new Vector2(0f, -110f)), bold: true);
        Rows(card, rows);
        // Starts empty and is kept on the component, which can then set its text.
        settings.RestartNote = UiKit.Text(card, "Restart Note", "", 34f, Palette.InkSoft, r => r.At(new Vector2(0.5f, 0f), new Vector2(900f, 60f), new Vector2(0f, 400f + extra)));
        if (online)
            UiKit.TextButton(card, "Delete Server Data Button", "DELETE MY DATA ON THE SERVER", Palette.Danger, r => r.At(new Vector2(0.5f, 0f), new Vector2(900f, 130f), new Vector2(0f, 410f)),
                () => AskToDelete(w), fontSize: 44f);
        // Two rows of buttons at the foot: the pages first, then About and Back.
        var about = AboutScreen.Create(w);
        // The foot is a grid of two by two: buttons 440 wide at -230 and 230 leave 20 between
        // them, and rows at 260 and 110 leave the same with a height of 130.
        UiKit.TextButton(card, "Settings Controls Button", "KEYS AND PAD", Palette.Accent, r => r.At(new Vector2(0.5f, 0f), new Vector2(440f, 130f), new Vector2(-230f, 260f)), () => S().ShowControls(), fontSize: 48f);
        UiKit.TextButton(card, "Settings Assists Button", "ASSISTS", Palette.Accent, r => r.At(new Vector2(0.5f, 0f), new Vector2(440f, 130f), new Vector2(230f, 260f)), () => S().ShowAssists(), fontSize: 48f);
        UiKit.TextButton(card, "Settings About Button", "ABOUT", Palette.Accent, r => r.At(new Vector2(0.5f, 0f), new Vector2(440f, 130f), new Vector2(-230f, 110f)), about.Open, fontSize: 48f);
        UiKit.TextButton(card, "Settings Back Button", "BACK", Palette.Primary, r => r.At(new Vector2(0.5f, 0f), new Vector2(440f, 130f), new Vector2(230f, 110f)), () => S().Close(), fontSize: 48f);

        // These rows come from a separate list but go through the same Rows function, so their
        // values land in the same settings.Values.
        var assistRows = SettingsCard.AssistRows;
        var (assistsVeil, assistsCard) = UiKit.ModalCard(canvas, "Assists Card", new Vector2(1000f, 560f + assistRows.Count * RowHeight));
        assistsVeil.Add<BackHandler>(h => h.OnBack = () => S().AssistsBack());
        UiKit.Text(assistsCard, "Title", "ASSISTS", 88f, Palette.Ink, r => r.At(new Vector2(0.5f, 1f), new Vector2(900f, 120f), new Vector2(0f, -110f)), bold: true);
        Rows(assistsCard, assistRows);
        UiKit.Text(assistsCard, "Assists Note", "Shown with your results when not as the game ships.", 32f, Palette.InkSoft, r => r.At(new Vector2(0.5f, 0f), new Vector2(900f, 60f), new Vector2(0f, 250f)));
        UiKit.TextButton(assistsCard, "Assists Back Button", "BACK", Palette.Primary, r => r.At(new Vector2(0.5f, 0f), new Vector2(420f, 130f), new Vector2(0f, 110f)), () => S().AssistsBack(), fontSize: 52f);

        // The keys and pad card: the keyboard's actions, then the pad's, then what stays fixed, the hint and the buttons.
        var actions = KeyBindings.Actions;
        var padActions = PadBindings.Actions;
        const float KeyRow = 100f, HeadGap = 90f;
        // Offsets are chained from the top down, so another action pushes everything below it and
        // makes the card taller. With six keyboard and four pad actions, padTop is -210 - 90 - 600
        // - 20 = -920, foot is -920 - 90 - 400 - 40 = -1450, and the card is 1450 + 90 + 330 =
        // 1870 high.
        float keysTop = -210f, padTop = keysTop - HeadGap - actions.Count * KeyRow - 20f;
        float foot = padTop - HeadGap - padActions.Count * KeyRow - 40f;
        var (controlsVeil, controlsCard) = UiKit.ModalCard(canvas, "Keys Card", new Vector2(1000f, -foot + 90f + 330f));
        controlsVeil.Add<BackHandler>(h => h.OnBack = () => S().ControlsBack());
        UiKit.Text(controlsCard, "Title", "KEYS AND PAD", 88f, Palette.Ink, r => r.At(new Vector2(0.5f, 1f), new Vector2(900f, 120f), new Vector2(0f, -110f)), bold: true);
        UiKit.Text(controlsCard, "Keyboard Head", "KEYBOARD", 36f, Palette.InkSoft, r => r.At(new Vector2(0f, 1f), new Vector2(470f, 60f), new Vector2(285f, keysTop)), bold: true, align: TextAlign.Left);
        for (int i = 0; i < actions.Count; i++)
        {
            // A copy for each turn of the loop: the click callback runs long after the loop and
            // must still know its own action.
            var action = actions[i];
            float y = keysTop - HeadGap - i * KeyRow;
            UiKit.Text(controlsCard, action.Label, action.Label, 44f, Palette.Ink, r => r.At(new Vector2(0f, 1f), new Vector2(470f, 90f), new Vector2(285f, y)), bold: true, align: TextAlign.Left);
            var key = UiKit.TextButton(controlsCard, action.Label + " Key", "", Palette.Accent, r => r.At(new Vector2(1f, 1f), new Vector2(330f, 88f), new Vector2(-215f, y)), () => S().Await(action.Id), fontSize: 44f);
            // Only the first keyboard row asks for the focus; the pad's buttons below leave it
            // alone.
            key.FocusFirst = i == 0;
            // The button's caption is a label on one of its direct children. First throws if there
            // is none, so a change to how text buttons are built shows up here at once.
            settings.KeyLabels[action.Id] = key.SceneObject.Children.Select(c => c.Get<Label>()).First(l => l is not null)!;
        }
        UiKit.Text(controlsCard, "Pad Head", "GAMEPAD", 36f, Palette.InkSoft, r => r.At(new Vector2(0f, 1f), new Vector2(470f, 60f), new Vector2(285f, padTop)), bold: true, align: TextAlign.Left);
        for (int i = 0; i < padActions.Count; i++)
        {
            var action = padActions[i];
            float y = padTop - HeadGap - i * KeyRow;
            // The "Pad " prefix keeps object names apart when a pad action has the same label as a
            // keyboard one.
            UiKit.Text(controlsCard, "Pad " + action.Label, action.Label, 44f, Palette.Ink, r => r.At(new Vector2(0f, 1f), new Vector2(470f, 90f), new Vector2(285f, y)), bold: true, align: TextAlign.Left);
            var button = UiKit.TextButton(controlsCard, "Pad " + action.Label + " Button", "", Palette.Accent, r => r.At(new Vector2(1f, 1f), new Vector2(330f, 88f), new Vector2(-215f, y)), () => S().AwaitPad(action.Id), fontSize: 44f);
            settings.PadLabels[action.Id] = button.SceneObject.Children.Select(c => c.Get<Label>()).First(l => l is not null)!;
        }
        UiKit.Text(controlsCard, "Fixed Keys", "Arrows, the d-pad and the stick also move. Enter, Space, Tab, Escape, Backspace and Alt stay as they are.", 32f, Palette.InkSoft, r => r.At(new Vector2(0.5f, 1f), new Vector2(900f, 90f), new Vector2(0f, foot)));
        // Placed from the lower edge, as are the two buttons, whereas the fixed keys' line hangs
        // from the top; the 330 in the card's height keeps room for them.
        settings.ControlsHint = UiKit.Text(controlsCard, "Keys Hint", "", 36f, Palette.Ink, r => r.At(new Vector2(0.5f, 0f), new Vector2(900f, 70f), new Vector2(0f, 250f)), bold: true);
        UiKit.TextButton(controlsCard, "Keys Reset Button", "RESET TO DEFAULTS", Palette.Accent, r => r.At(new Vector2(0.5f, 0f), new Vector2(480f, 130f), new Vector2(-230f, 110f)), () => S().ResetControls(), fontSize: 44f);
        UiKit.TextButton(controlsCard, "Keys Back Button", "BACK", Palette.Primary, r => r.At(new Vector2(0.5f, 0f), new Vector2(400f, 130f), new Vector2(240f, 110f)), () => S().ControlsBack(), fontSize: 52f);

        // As with the overlays, the component gets the veils, so that each card goes with its
        // veil.
        settings.Card = veil;
        settings.Controls = controlsVeil;
        settings.Assists = assistsVeil;
        return settings;

        // A label, a value and an arrow either side for each row, the first left arrow taking the focus.
        void Rows(SceneObject on, IReadOnlyList<SettingRow> list)
        {
            for (int i = 0; i < list.Count; i++)
            {
                // Captured by both arrows' callbacks, so it is declared inside the loop, as y is.
                var row = list[i];
                float y = FirstRow - i * RowHeight;
                // The suffix for a setting that waits for the next start is in the shown text
                // only; the object's name stays the plain label.
                UiKit.Text(on, row.Label, row.NextStart ? row.Label + " (next start)" : row.Label, 40f, Palette.Ink, r => r.At(new Vector2(0f, 1f), new Vector2(470f, 90f), new Vector2(285f, y)), bold: true, align: TextAlign.Left);
                var left = UiKit.IconButton(on, row.Label + " Less", Icons.Left, Palette.Accent, r => r.At(new Vector2(1f, 1f), new Vector2(88f, 88f), new Vector2(-395f, y)), () => S().Step(row.Id, -1), inset: 24f).button;
                // Indexed by id, so ids must differ across the settings and assists lists: a
                // repeated one would keep the later label only.
                settings.Values[row.Id] = UiKit.Text(on, row.Label + " Value", "", 40f, Palette.InkSoft, r => r.At(new Vector2(1f, 1f), new Vector2(240f, 90f), new Vector2(-235f, y)), bold: true);
                UiKit.IconButton(on, row.Label + " More", Icons.Right, Palette.Accent, r => r.At(new Vector2(1f, 1f), new Vector2(88f, 88f), new Vector2(-75f, y)), () => S().Step(row.Id, 1), inset: 24f);
                // Runs once for each card, giving each its own first focus.
                left.FocusFirst = i == 0;
            }
        }
    }

    public const string DeleteTitle = "Delete your data";
    public const string DeleteQuestion = "The server deletes everything it holds of this install: its events, scores, attempts and replays. This cannot be undone.";
    /// <summary>
    /// Says "asked" because the request is only queued when the toast appears, not yet answered.
    /// </summary>
    public const string DeleteAsked = "The server is asked to delete your data.";

    /// <summary>Asks first; on yes, the request joins the outbox of each online service (one, when they share a server).</summary>
    static void AskToDelete(World w) =>
        w.Services.Get<INativeDialogs>().Confirm(DeleteTitle, DeleteQuestion, "Delete", "Keep", yes =>
        {
            // On "Keep" nothing is queued and no toast appears.
            if (!yes) return;
            var analytics = w.Services.Find<OnlineAnalyticsService>();
            analytics?.DeleteServerData();
            // Compares outboxes so that services sharing one queue a single request. Without an
            // analytics service the right side is null, so the games service's own outbox still
            // gets its request.
            if (w.Services.Find<IGamesService>() is OnlineGamesService games && games.Outbox != analytics?.Outbox)
                OnlineAnalyticsService.RequestDeletion(games.Outbox, games.Identity, w.Log);
            Toast.Show(w, DeleteAsked);
        });
}
