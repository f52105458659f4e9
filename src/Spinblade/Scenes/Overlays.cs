/*
 * Builds the hidden panels that lie over the game and wires their buttons and Back handlers to the
 * game's controller. Create makes two canvases, one at order 10 for the speed notice and the win
 * and loss cards, one at order 90 for the exit question; Dialog makes each veil and card, and
 * Figures adds the score labels to the two end cards. Callbacks look the controller up when they
 * run, so Bind must come after Create and before the first press.
 */
using System.Numerics;
using Spinblade.Engine;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.UI;
using Spinblade.Kit;
using Spinblade.Menu;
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
    public required ResultsCard Results { get; init; }
    /// <summary>
    /// Null until Bind is called; the callbacks reach it through C.
    /// </summary>
    GameController? _controller;

    /// <summary>
    /// Turns a press before Bind into a clear exception rather than a null reference.
    /// </summary>
    GameController C => _controller ?? throw new InvalidOperationException("The overlays are not bound to a controller.");

    /// <summary>
    /// A later call takes effect on buttons already built, since they hold no controller of their
    /// own and ask for it at each press.
    /// </summary>
    public void Bind(GameController controller) => _controller = controller;

    public static Overlays Create(World w)
    {
        var canvas = UiKit.ScreenCanvas(w, "Overlays", 10);
        // The callbacks below are written before the object they need exists, so they capture this
        // variable, which is filled at the end of the method. Reading it during the building would
        // meet null.
        Overlays? self = null;
        GameController C() => self!.C;

        var speed = Dialog(canvas, "Constant Speed Panel", "KEEP MOVING!", Constants.Messages.ConstantSpeed);
        // Back does the same as the OK button, so the controller hears of the dismissal either
        // way.
        speed.veil.Add<BackHandler>(h => h.OnBack = () => C().ConstantSpeedFinished());
        UiKit.Badge(speed.card, Icons.Alert, Palette.Gold);
        UiKit.TextButton(speed.card, "Constant Speed OK", "GOT IT", Palette.Primary, r => r.At(new Vector2(0.5f, 0f), new Vector2(420f, 140f), new Vector2(0f, 110f)), () => C().ConstantSpeedFinished(), fontSize: 56f)
            .FocusFirst = true;

        // With an empty message Dialog makes no message label, which leaves the room under the
        // title for the star, the level and the figures.
        var win = Dialog(canvas, "Win Screen", "LEVEL COMPLETE", "", tall: true);
        var star = w.CreateObject("Star", win.card);
        star.Add<RectTransform>(r => r.At(new Vector2(0.5f, 1f), new Vector2(150f, 150f), new Vector2(0f, -245f)));
        star.Add<Image>(i => { i.Picture = Icons.Star; i.Color = Palette.Gold; i.RaycastTarget = false; });
        UiKit.Text(win.card, "Level Caption", "LEVEL", 44f, Palette.InkSoft, r => r.At(new Vector2(0.5f, 1f), new Vector2(600f, 60f), new Vector2(0f, -350f)), bold: true);
        var number = UiKit.Text(win.card, "Level Number", "1", 104f, Palette.Ink, r => r.At(new Vector2(0.5f, 1f), new Vector2(600f, 110f), new Vector2(0f, -440f)), bold: true);
        // No level label is passed, so Figures names the points label "Result Points" here, and
        // "Level Score" on the loss card.
        var winFigures = Figures(win.card, null, -530f);
        UiKit.TextButton(win.card, "Next Button", "NEXT", Palette.Primary, r => r.At(new Vector2(0.5f, 0f), new Vector2(520f, 170f), new Vector2(0f, 140f)), () => C().Next_ReplayClick(), Icons.Play, 72f)
            .FocusFirst = true;

        var loss = Dialog(canvas, "Loss Screen", "LEVEL FAILED", "", tall: true);
        UiKit.Badge(loss.card, Icons.BrokenHeart, Palette.Danger);
        var lossLevel = UiKit.Text(loss.card, "Loss Level", "LEVEL 1", 48f, Palette.InkSoft, r => r.At(new Vector2(0.5f, 1f), new Vector2(600f, 70f), new Vector2(0f, -235f)), bold: true);
        var percent = UiKit.Text(loss.card, "Level Percentage", "0% Completed", 60f, Palette.Danger, r => r.At(new Vector2(0.5f, 1f), new Vector2(700f, 80f), new Vector2(0f, -330f)), bold: true);
        var lossFigures = Figures(loss.card, lossLevel, -460f);
        UiKit.TextButton(loss.card, "Replay Button", "REPLAY", Palette.Primary, r => r.At(new Vector2(0.5f, 0f), new Vector2(560f, 170f), new Vector2(0f, 140f)), () => C().Next_ReplayClick(), Icons.Replay, 72f)
            .FocusFirst = true;
        // Sits on the canvas, not on a veil, because Dialog leaves the veils inactive and the card
        // must serve both.
        var results = canvas.Add<ResultsCard>(r => { r.Win = winFigures; r.Loss = lossFigures; });

        // The Back key's exit panel lies over every other panel and screen, the games-service screens (50)
        // included; only the system's dialogs (100) come above it.
        var exitCanvas = UiKit.ScreenCanvas(w, "Exit Overlay", 90);
        var exit = Dialog(exitCanvas, "Exit Panel", "QUIT?", Constants.Messages.Exit);
        // Back on the question is the safe answer: stay.
        exit.veil.Add<BackHandler>(h => h.OnBack = () => C().ExitClick(false));
        // The badge is a close mark, and a close mark closes: it answers Stay. Keys keep to the two answers.
        var closeMark = UiKit.Badge(exit.card, Icons.Close, Palette.Danger);
        // The image has to take pointer hits, or the button added next would get no clicks.
        closeMark.Get<Image>()!.RaycastTarget = true;
        closeMark.Add<Button>(b => b.Focusable = false).OnClick(() => C().ExitClick(false));
        UiKit.TextButton(exit.card, "Quit Button", "QUIT", Palette.Danger, r => r.At(new Vector2(0.5f, 0f), new Vector2(330f, 140f), new Vector2(-190f, 110f)), () => C().ExitClick(true), fontSize: 56f);
        // Stay takes the first focus, so confirming at once by key keeps the player in the game.
        UiKit.TextButton(exit.card, "Stay Button", "STAY", Palette.Accent, r => r.At(new Vector2(0.5f, 0f), new Vector2(330f, 140f), new Vector2(190f, 110f)), () => C().ExitClick(false), fontSize: 56f)
            .FocusFirst = true;

        // The panels are handed out as veils: switching a veil on or off takes its card along.
        // Score is the loss card's points label; the win card's points are reached through
        // Results.
        self = new Overlays
        {
            Exit = exit.veil,
            ConstantSpeed = speed.veil,
            Win = win.veil,
            Loss = loss.veil,
            LevelNumber = number,
            Score = lossFigures.Points,
            Percentage = percent,
            Results = results,
        };
        return self;
    }

    /// <summary>
    /// The attempt's figures on an end card: points, kills and time side by side, the level's best under them, a
    /// "new best" line, and a line kept for the options played with.
    /// </summary>
    static ResultsLabels Figures(SceneObject card, Label? level, float top)
    {
        // Heights run down from top, the captions' offset from the card's upper edge. For the win
        // card's -530 the figures lie at -610, the best at -720, the new best at -790 and the
        // options at -865.
        float captions = top, figures = top - 80f;
        var heads = new[] { ("Points", "POINTS"), ("Kills", "KILLS"), ("Time", "TIME") };
        var values = new Label[heads.Length];
        for (int i = 0; i < heads.Length; i++)
        {
            // Gives -270, 0 and 270, three columns about the card's middle. Declared inside the
            // loop, so each layout callback captures its own value.
            float x = (i - 1) * 270f;
            var (name, caption) = heads[i];
            UiKit.Text(card, name + " Caption", caption, 40f, Palette.InkSoft, r => r.At(new Vector2(0.5f, 1f), new Vector2(260f, 56f), new Vector2(x, captions)), bold: true);
            // The loss card's points are the game's own score label, under the name it always had.
            values[i] = UiKit.Text(card, i == 0 && level is not null ? "Level Score" : "Result " + name, "0", 80f, Palette.Ink, r => r.At(new Vector2(0.5f, 1f), new Vector2(270f, 100f), new Vector2(x, figures)), bold: true);
        }
        var best = UiKit.Text(card, "Level Best", "", 44f, Palette.InkSoft, r => r.At(new Vector2(0.5f, 1f), new Vector2(860f, 64f), new Vector2(0f, top - 190f)), bold: true);
        var newBest = UiKit.Text(card, "New Best", "NEW BEST SCORE!", 48f, Palette.Primary, r => r.At(new Vector2(0.5f, 1f), new Vector2(860f, 64f), new Vector2(0f, top - 260f)), bold: true);
        // Its text is fixed, so showing the line is just a matter of switching the object on.
        newBest.SceneObject.SetActive(false);
        var options = UiKit.Text(card, "Options Line", "", 40f, Palette.InkSoft, r => r.At(new Vector2(0.5f, 1f), new Vector2(860f, 60f), new Vector2(0f, top - 335f)));
        options.SceneObject.SetActive(false);
        // The indexes follow the order of heads above: reordering the captions without these would
        // put figures under the wrong heading.
        return new ResultsLabels { Points = values[0], Kills = values[1], Time = values[2], Best = best, NewBest = newBest, Options = options, Level = level };
    }

    /// <summary>A hidden modal card with a title and a message.</summary>
    static (SceneObject veil, SceneObject card) Dialog(SceneObject canvas, string name, string title, string message, bool tall = false)
    {
        // Callers add content to the card and show or hide the veil, which is why both are
        // returned.
        var veil = UiKit.ModalVeil(canvas, name);
        var card = UiKit.Panel(veil, "Card", Palette.Card, 56f, r => r.At(new Vector2(0.5f, 0.5f), new Vector2(900f, tall ? 1150f : 700f)));
        UiKit.Text(card, "Title", title, 88f, Palette.Ink, r => r.At(new Vector2(0.5f, 1f), new Vector2(840f, 120f), new Vector2(0f, -110f)), bold: true);
        if (message.Length > 0)
            UiKit.Text(card, "Message", message, 52f, Palette.InkSoft, r => r.At(new Vector2(0.5f, 1f), new Vector2(800f, 220f), new Vector2(0f, -290f)));
        UiKit.PopIn(veil, card);
        // Hidden last, once the card and its pop-in are in place, so a new panel stays out of
        // sight until something activates its veil.
        veil.SetActive(false);
        return (veil, card);
    }
}
