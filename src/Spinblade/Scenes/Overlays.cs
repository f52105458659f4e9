using System.Numerics;
using Spinblade.Engine;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.UI;
using Spinblade.Kit;
using Spinblade.Session;

namespace Spinblade.Scenes;

/// <summary>The panels over any state: exit, constant speed, and the win and loss screens.</summary>
public sealed class Overlays
{
    public required SceneObject Exit { get; init; }
    public required SceneObject ConstantSpeed { get; init; }
    public required SceneObject Win { get; init; }
    public required SceneObject Loss { get; init; }
    public required Label LevelNumber { get; init; }
    public required Label Score { get; init; }
    public required Label Percentage { get; init; }
    GameController? _controller;

    GameController C => _controller ?? throw new InvalidOperationException("The overlays are not bound to a controller.");

    public void Bind(GameController controller) => _controller = controller;

    public static Overlays Create(World w)
    {
        var canvas = UiKit.ScreenCanvas(w, "Overlays", 10);
        Overlays? self = null;
        GameController C() => self!.C;

        var speed = Dialog(canvas, "Constant Speed Panel", "KEEP MOVING!", Constants.Messages.ConstantSpeed);
        UiKit.Badge(speed.card, Icons.Alert, Palette.Gold);
        UiKit.TextButton(speed.card, "Constant Speed OK", "GOT IT", Palette.Primary, r => r.At(new Vector2(0.5f, 0f), new Vector2(420f, 140f), new Vector2(0f, 110f)), () => C().ConstantSpeedFinished(), fontSize: 56f)
            .FocusFirst = true;

        var win = Dialog(canvas, "Win Screen", "LEVEL COMPLETE", "", tall: true);
        var star = w.CreateObject("Star", win.card);
        star.Add<RectTransform>(r => r.At(new Vector2(0.5f, 1f), new Vector2(260f, 260f), new Vector2(0f, -330f)));
        star.Add<Image>(i => { i.Picture = Icons.Star; i.Color = Palette.Gold; i.RaycastTarget = false; });
        UiKit.Text(win.card, "Level Caption", "LEVEL", 52f, Palette.InkSoft, r => r.At(new Vector2(0.5f, 1f), new Vector2(600f, 70f), new Vector2(0f, -520f)), bold: true);
        var number = UiKit.Text(win.card, "Level Number", "1", 150f, Palette.Ink, r => r.At(new Vector2(0.5f, 1f), new Vector2(600f, 170f), new Vector2(0f, -640f)), bold: true);
        UiKit.TextButton(win.card, "Next Button", "NEXT", Palette.Primary, r => r.At(new Vector2(0.5f, 0f), new Vector2(520f, 170f), new Vector2(0f, 140f)), () => C().Next_ReplayClick(), Icons.Play, 72f)
            .FocusFirst = true;

        var loss = Dialog(canvas, "Loss Screen", "LEVEL FAILED", "", tall: true);
        UiKit.Badge(loss.card, Icons.BrokenHeart, Palette.Danger);
        UiKit.Text(loss.card, "Score Caption", "SCORE", 52f, Palette.InkSoft, r => r.At(new Vector2(0.5f, 1f), new Vector2(600f, 70f), new Vector2(0f, -300f)), bold: true);
        var score = UiKit.Text(loss.card, "Level Score", "0", 150f, Palette.Ink, r => r.At(new Vector2(0.5f, 1f), new Vector2(600f, 170f), new Vector2(0f, -420f)), bold: true);
        var percent = UiKit.Text(loss.card, "Level Percentage", "0% Completed", 60f, Palette.Danger, r => r.At(new Vector2(0.5f, 1f), new Vector2(700f, 80f), new Vector2(0f, -560f)), bold: true);
        UiKit.TextButton(loss.card, "Replay Button", "REPLAY", Palette.Primary, r => r.At(new Vector2(0.5f, 0f), new Vector2(560f, 170f), new Vector2(0f, 140f)), () => C().Next_ReplayClick(), Icons.Replay, 72f)
            .FocusFirst = true;

        // The Back key's exit panel lies over every other panel and screen, the games-service screens (50)
        // included; only the system's dialogs (100) come above it.
        var exitCanvas = UiKit.ScreenCanvas(w, "Exit Overlay", 90);
        var exit = Dialog(exitCanvas, "Exit Panel", "QUIT?", Constants.Messages.Exit);
        // The badge is a close mark, and a close mark closes: it answers Stay. Keys keep to the two answers.
        var closeMark = UiKit.Badge(exit.card, Icons.Close, Palette.Danger);
        closeMark.Get<Image>()!.RaycastTarget = true;
        closeMark.Add<Button>(b => b.Focusable = false).OnClick(() => C().ExitClick(false));
        UiKit.TextButton(exit.card, "Quit Button", "QUIT", Palette.Danger, r => r.At(new Vector2(0.5f, 0f), new Vector2(330f, 140f), new Vector2(-190f, 110f)), () => C().ExitClick(true), fontSize: 56f);
        UiKit.TextButton(exit.card, "Stay Button", "STAY", Palette.Accent, r => r.At(new Vector2(0.5f, 0f), new Vector2(330f, 140f), new Vector2(190f, 110f)), () => C().ExitClick(false), fontSize: 56f)
            .FocusFirst = true;

        self = new Overlays
        {
            Exit = exit.veil,
            ConstantSpeed = speed.veil,
            Win = win.veil,
            Loss = loss.veil,
            LevelNumber = number,
            Score = score,
            Percentage = percent,
        };
        return self;
    }

    /// <summary>A hidden modal card with a title and a message.</summary>
    static (SceneObject veil, SceneObject card) Dialog(SceneObject canvas, string name, string title, string message, bool tall = false)
    {
        var veil = UiKit.ModalVeil(canvas, name);
        var card = UiKit.Panel(veil, "Card", Palette.Card, 56f, r => r.At(new Vector2(0.5f, 0.5f), new Vector2(900f, tall ? 1100f : 700f)));
        UiKit.Text(card, "Title", title, 88f, Palette.Ink, r => r.At(new Vector2(0.5f, 1f), new Vector2(840f, 120f), new Vector2(0f, -110f)), bold: true);
        if (message.Length > 0)
            UiKit.Text(card, "Message", message, 52f, Palette.InkSoft, r => r.At(new Vector2(0.5f, 1f), new Vector2(800f, 220f), new Vector2(0f, -290f)));
        UiKit.PopIn(veil, card);
        veil.SetActive(false);
        return (veil, card);
    }
}
