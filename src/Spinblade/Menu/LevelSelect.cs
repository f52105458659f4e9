using Spinblade.Engine.Scenes;
using Spinblade.Engine.UI;
using Spinblade.Session;

namespace Spinblade.Menu;

/// <summary>
/// The menu's level select: the arrows beside the level's name step through every level up to the highest
/// reached, round from the last to the first. The choice is stored as the level to play at once, so the next
/// start and a replay of the level keep it; choosing a lower level never lowers the highest reached.
/// </summary>
public sealed class LevelSelect : Component
{
    public Label Label { get; set; } = null!;
    public SceneObject Previous { get; set; } = null!;
    public SceneObject Next { get; set; } = null!;

    GameController Controller => GameController.manager!;

    /// <summary>The levels the player may choose from: 1 while only the first has been reached.</summary>
    public int Choices => LevelRecords.HighestPickable(World.Prefs, Controller.level_Datas.Count) + 1;

    /// <summary>Called once, before the menu's first frame.</summary>
    protected override void Start() => Refresh();

    /// <summary>One level back (-1) or on (+1), wrapping round.</summary>
    public void Step(int direction)
    {
        SoundManager.Manager?.BTSound.Play();
        int count = Choices;
        int to = ((Controller.currentLevel + direction) % count + count) % count;
        Controller.SelectLevel(to);
        Refresh();
    }

    void Refresh()
    {
        Label.Text = "LEVEL " + (Controller.currentLevel + 1);
        // With one level reached there is nothing to choose: the arrows come with the first win.
        bool choosing = Choices > 1;
        Previous.SetActive(choosing);
        Next.SetActive(choosing);
    }
}
