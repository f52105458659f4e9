using Spinblade.Engine.Scenes;
using Spinblade.Engine.UI;
using Spinblade.Session;

namespace Spinblade.Menu;

/// <summary>
/// The in-game display for the window's shape. A portrait window keeps the card across the top (level, target
/// bar, points); a landscape one frames the arena in the middle and puts the display in the side space, in type
/// large enough to read at a glance: the level, points against the target and its bar on the left; kills, the
/// attempt's time and the boost's time left on the right. Labels are written only when what they show changes,
/// from texts made before play, so the display costs no garbage in play.
/// </summary>
public sealed class HudLayout : Component
{
    /// <summary>Width of a side panel and its margin from the window's edge, in reference units.</summary>
    public const float SideWidth = 600f, SideMargin = 50f;

    /// <summary>
    /// The narrowest screen, in reference units, with room for a side panel on each side of the menu's column:
    /// a 5 : 4 monitor has it, a square window does not.
    /// </summary>
    public const float LandscapeWidth = 1080f + 2f * (SideWidth + SideMargin);

    public SceneObject TopCard { get; set; } = null!;
    public SceneObject Side { get; set; } = null!;
    public Label Level { get; set; } = null!;
    public Image Bar { get; set; } = null!;
    public Label Points { get; set; } = null!;
    public Label Target { get; set; } = null!;
    public Label Kills { get; set; } = null!;
    public Label Time { get; set; } = null!;
    public Label Boost { get; set; } = null!;
    public Image BoostBar { get; set; } = null!;

    MainPlay _main = null!;
    float _kills = -1f, _target = -1f;
    int _second = -1, _boostSecond = -1;

    // "7 s" down to "1 s" for the boost, written once.
    static readonly string[] BoostTexts = Enumerable.Range(0, 10).Select(s => s + " s").ToArray();

    /// <summary>True while the side panels carry the display.</summary>
    public bool Landscape { get; private set; }

    protected override void Awake()
    {
        _main = SceneObject.Get<MainPlay>()!;
        // The clock's texts are written now, at set-up, rather than in the first frame of play.
        Time.Text = LevelRecords.Clock(0f);
    }

    /// <summary>Called every frame: the layout follows the window, and the side panels what play shows.</summary>
    protected override void Update()
    {
        Landscape = World.UI.ScreenRect.Size.X >= LandscapeWidth;
        if (TopCard.ActiveSelf == Landscape) TopCard.SetActive(!Landscape);
        bool side = Landscape && !_main.hideMain.ActiveSelf;
        if (Side.ActiveSelf != side) Side.SetActive(side);
        if (!side || GameController.manager is not { } controller) return;

        var player = controller.playerScript;
        if (!ReferenceEquals(Level.Text, _main.levelText.Text)) Level.Text = _main.levelText.Text;
        if (!ReferenceEquals(Points.Text, _main.totalPointsText.Text)) Points.Text = _main.totalPointsText.Text;
        Bar.FillAmount = _main.levelFillBar.FillAmount;
        if (player.targetPoints != _target)
        {
            _target = player.targetPoints;
            Target.Text = "/ " + NumberText.General(_target, World.Culture);
        }
        if (player.totalKills != _kills)
        {
            _kills = player.totalKills;
            Kills.Text = NumberText.General(_kills, World.Culture);
        }
        float seconds = controller.SceneObject.Get<AttemptClock>()?.Seconds ?? 0f;
        if ((int)seconds != _second)
        {
            _second = (int)seconds;
            Time.Text = LevelRecords.Clock(seconds);
        }
        float boost = player.BoostLeft;
        int boostSecond = (int)MathF.Ceiling(boost);
        if (boostSecond != _boostSecond)
        {
            _boostSecond = boostSecond;
            Boost.Text = boostSecond <= 0 ? "-" : boostSecond < BoostTexts.Length ? BoostTexts[boostSecond] : boostSecond + " s";
        }
        BoostBar.FillAmount = boost / Player.Player.BoostSeconds;
    }
}
