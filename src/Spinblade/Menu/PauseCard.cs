using Spinblade.Engine.Input;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.UI;
using Spinblade.Platform;
using Spinblade.Session;

namespace Spinblade.Menu;

/// <summary>The desktop player's choices about pausing; the settings screen keeps them. Without one given to the run, all are on.</summary>
public sealed class PauseOptions
{
    /// <summary>The window losing its focus during play opens the pause Card.</summary>
    public bool PauseOnFocusLoss { get; set; } = true;
}

/// <summary>
/// The desktop's pause card: P, the Pause key or the pad's Start (and the window losing its focus, when that
/// option is on) open it during play and over the resume offer, never over the menu, the end screens or
/// another modal Card. While it is up it holds the game's time, so the resume offer's countdown stands
/// still. Resume, Back or the same key again close it; Controls shows the card of the controls over it.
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
        bool asked = input.WasKeyPressed(input.Keys.Pause) || input.WasKeyPressed(Key.Pause) || input.WasPadPressed(PadButtons.Start);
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
        World.Prefs.SaveAtFrameEnd();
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

    /// <summary>The keyboard column of the controls card, by row ("Move", "Pause", "Full screen").</summary>
    public Dictionary<string, Label> KeyCells { get; } = [];

    /// <summary>Shows the controls card with the keys as the player has bound them.</summary>
    public void ShowControls()
    {
        var keys = World.Input.Keys;
        if (KeyCells.TryGetValue("Move", out var move)) move.Text = MoveKeysText(keys) + ", arrows";
        if (KeyCells.TryGetValue("Pause", out var pause)) pause.Text = SettingsCard.KeyName(keys.Pause) + ", Pause";
        if (KeyCells.TryGetValue("Full screen", out var full)) full.Text = SettingsCard.KeyName(keys.Fullscreen) + ", Alt+Enter";
        Controls.SetActive(true);
    }

    /// <summary>"WASD" as one word while every key is a letter, the names spaced out otherwise.</summary>
    public static string MoveKeysText(KeyMap keys)
    {
        string[] names = [SettingsCard.KeyName(keys.Up), SettingsCard.KeyName(keys.Left), SettingsCard.KeyName(keys.Down), SettingsCard.KeyName(keys.Right)];
        return names.All(n => n.Length == 1) ? string.Concat(names) : string.Join(" ", names);
    }

    public void CloseControls() => Controls.SetActive(false);
}
