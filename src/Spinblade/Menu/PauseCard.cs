using Spinblade.Engine.Input;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.Storage;
using Spinblade.Engine.UI;
using Spinblade.Session;
using Spinblade.Options;

namespace Spinblade.Menu;

/// <summary>The desktop player's choices about pausing; the settings screen keeps them. Without one given to the run, all are on.</summary>
public sealed class PauseOptions
{
    /// <summary>The window losing its focus during play opens the pause Card.</summary>
    public bool PauseOnFocusLoss { get; set; } = true;
}

/// <summary>
/// The desktop's pause card: P, the Pause key, Back or the pad's Start (and the window losing its focus, when that
/// option is on) open it during play and over the resume offer, never over the menu, the end screens or
/// another modal Card. While it is up it holds the game's time, so the resume offer's countdown stands
/// still. Resume, Back or the same key again close it; Restart level plays the level again from its menu;
/// Controls shows the card of the controls over it; Quit asks, with the exit panel over the card.
/// </summary>
public sealed class PauseCard : Component
{
    /// <summary>The pause card's veil, hidden until the card opens.</summary>
    public SceneObject Card { get; set; } = null!;
    /// <summary>The card that lists the controls, over the pause Card.</summary>
    public SceneObject Controls { get; set; } = null!;

    public bool IsOpen => Card.ActiveSelf;

    bool PauseOnFocusLoss => World.Services.Find<OptionsStore>()?.Current.PauseOnFocusLoss ?? World.Services.Find<PauseOptions>()?.PauseOnFocusLoss ?? true;

    /// <summary>Called every frame, after the UI has answered this frame's keys.</summary>
    protected override void Update()
    {
        var input = World.Input;
        bool asked = input.WasKeyPressed(input.Keys.Pause) || input.WasKeyPressed(Key.Pause) || input.WasPadPressed(input.Pads.Pause);
        if (IsOpen)
        {
            // Only while the card itself is on top: P over the settings must not close the card beneath them.
            if (asked && World.UI.TopModal == Card) Resume();
            return;
        }
        if ((asked || (input.FocusLost && PauseOnFocusLoss)) && CanOpen()) Open();
    }

    /// <summary>Play is on (or its resume offer is up), and no other card lies over it.</summary>
    public bool CanOpen()
    {
        if (GameController.manager is not { } controller) return false;
        var main = controller.main;
        bool playing = main.SceneObject.ActiveSelf && !main.hideMain.ActiveSelf;
        var top = World.UI.TopModal;
        return playing && (top is null || top == main.resumeGame);
    }

    public void Open()
    {
        // A pause may be the last the player sees of the run: kill counters held back in play are written.
        World.AtEndOfFrame(Preferences.SaveAll);
        World.Time.Holds.Hold(this);
        Controls.SetActive(false);
        Card.SetActive(true);
        // Opened after the UI has answered this frame's keys (or from a click or a focus loss): the focus is on it at once.
        World.UI.FollowTopPanel();
    }

    public void Resume()
    {
        Controls.SetActive(false);
        Card.SetActive(false);
        World.Time.Holds.Release(this);
    }

    /// <summary>
    /// Plays the level again from its menu, as the end screens' Replay does: the attempt under way ends without a
    /// result, so nothing is recorded and nothing is logged.
    /// </summary>
    public void Restart()
    {
        Resume();
        GameController.manager?.Next_ReplayClick();
    }

    /// <summary>Asks to quit: the exit panel opens over the card, and staying comes back to it.</summary>
    public void Quit() => GameController.manager?.ShowExit();

    /// <summary>The keyboard column of the controls card, by row ("Move", "Pause", "Full screen").</summary>
    public Dictionary<string, Label> KeyCells { get; } = [];

    /// <summary>The gamepad column of the controls card, by row.</summary>
    public Dictionary<string, Label> PadCells { get; } = [];

    /// <summary>Shows the controls card with the keys and pad buttons as the player has bound them.</summary>
    public void ShowControls()
    {
        var pads = World.Input.Pads;
        if (PadCells.TryGetValue("Press", out var press)) press.Text = SettingsCard.ButtonName(pads.Press);
        if (PadCells.TryGetValue("Back", out var back)) back.Text = SettingsCard.ButtonName(pads.Back);
        if (PadCells.TryGetValue("Pause", out var pausePad)) pausePad.Text = SettingsCard.ButtonName(pads.Pause);
        var keys = World.Input.Keys;
        if (KeyCells.TryGetValue("Move", out var move)) move.Text = MoveKeysText(keys) + ", arrows";
        if (KeyCells.TryGetValue("Pause", out var pause)) pause.Text = SettingsCard.KeyName(keys.Pause) + ", Pause";
        if (KeyCells.TryGetValue("Full screen", out var full)) full.Text = SettingsCard.KeyName(keys.Fullscreen) + ", Alt+Enter";
        CloseCaption.Text = "BACK";
        ShowingGuide = false;
        Controls.SetActive(true);
    }

    /// <summary>"WASD" as one word while every key is a letter, the names spaced out otherwise.</summary>
    public static string MoveKeysText(KeyMap keys)
    {
        string[] names = [SettingsCard.KeyName(keys.Up), SettingsCard.KeyName(keys.Left), SettingsCard.KeyName(keys.Down), SettingsCard.KeyName(keys.Right)];
        return names.All(n => n.Length == 1) ? string.Concat(names) : string.Join(" ", names);
    }

    /// <summary>The caption of the controls card's button: BACK over the pause card, GOT IT as the first start's guide.</summary>
    public Label CloseCaption { get; set; } = null!;

    /// <summary>The controls card shows as the first start's guide, over the menu.</summary>
    public bool ShowingGuide { get; private set; }

    /// <summary>Shows how to play and the controls over the menu; closing it leaves the focus on Play.</summary>
    public void ShowGuide()
    {
        ShowControls();
        ShowingGuide = true;
        CloseCaption.Text = "GOT IT";
    }

    public void CloseControls()
    {
        Controls.SetActive(false);
        ShowingGuide = false;
        CloseCaption.Text = "BACK";
    }
}

/// <summary>
/// Once, at the player's first start, shows how to play over the menu; the options file remembers that it has been
/// shown. Runs without the player's options (tests, tools) never show it.
/// </summary>
public sealed class FirstStartGuide : Component
{
    public PauseCard Pause { get; set; } = null!;

    /// <summary>Called once, before the component's first frame, after every object of the scene is set up.</summary>
    protected override void Start()
    {
        if (World.Services.Find<OptionsStore>() is not { } store || store.Current.GuideShown) return;
        if (GameController.manager is not { } controller || !controller.main.hideMain.ActiveSelf) return;
        Pause.ShowGuide();
        store.Change(o => o with { GuideShown = true });
    }
}
