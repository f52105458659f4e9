using System.Numerics;
using Spinblade.Engine;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.UI;
using Spinblade.Menu;

namespace Spinblade.Scenes;

/// <summary>The menu and in-game screen: what the player sees before, during and after the first loss of play.</summary>
public static class MenuScreen
{
    public static MainPlay Create(World w)
    {
        var canvas = UiKit.ScreenCanvas(w, "Screen", 0);
        var main = canvas.Add<MainPlay>();
        MainPlay M() => main;

        // In-game display: level label, progress bar and points, at the top.
        var hud = UiKit.Group(canvas, "HUD");
        var top = UiKit.Panel(hud, "Top Card", Palette.Ink.WithAlpha(0.55f), 44f, r => { r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 1f); r.Pivot = new Vector2(0.5f, 1f); r.SizeDelta = new Vector2(900f, 190f); r.AnchoredPosition = new Vector2(0f, -40f); });
        main.levelText = UiKit.Text(top, "Level Text", "Level 1", 64f, Palette.Paper, r => r.At(new Vector2(0.5f, 1f), new Vector2(600f, 80f), new Vector2(0f, -55f)), bold: true);
        main.levelFillBar = UiKit.Bar(top, "Level Fill Bar", Palette.Gold, r => r.At(new Vector2(0.5f, 0f), new Vector2(620f, 44f), new Vector2(-70f, 50f)));
        main.totalPointsText = UiKit.Text(top, "Total Points Text", "0", 60f, Palette.Gold, r => r.At(new Vector2(1f, 0f), new Vector2(200f, 70f), new Vector2(-110f, 50f)), bold: true);
        main.totalPointsText.SceneObject.SetActive(false);

        // The menu, shown until play starts.
        var menu = UiKit.Group(canvas, "Menu");
        main.hideMain = menu;
        UiKit.Text(menu, "Title", "SPINBLADE", 150f, Palette.Paper, r => r.At(new Vector2(0.5f, 1f), new Vector2(1000f, 180f), new Vector2(0f, -360f)), bold: true, shadow: true);
        UiKit.Text(menu, "Tagline", "Spin the blade. Stop the viruses.", 52f, Palette.Paper, r => r.At(new Vector2(0.5f, 1f), new Vector2(1000f, 70f), new Vector2(0f, -470f)), shadow: true);
        var best = UiKit.Panel(menu, "Best Card", Palette.Ink.WithAlpha(0.55f), 36f, r => r.At(new Vector2(0.5f, 1f), new Vector2(420f, 96f), new Vector2(0f, -580f)));
        UiKit.Text(best, "Best Caption", "BEST", 44f, Palette.Gold, r => r.At(new Vector2(0f, 0.5f), new Vector2(160f, 70f), new Vector2(110f, 0f)), bold: true);
        main.highScore = UiKit.Text(best, "High Score", "0", 56f, Palette.Paper, r => r.At(new Vector2(1f, 0.5f), new Vector2(220f, 70f), new Vector2(-130f, 0f)), bold: true);

        var (vibrateButton, vibrate) = UiKit.IconButton(menu, "Vibrate Toggle", Icons.VibrateOn, Palette.Ink.WithAlpha(0.6f), r => { r.AnchorMin = r.AnchorMax = new Vector2(0f, 1f); r.SizeDelta = new Vector2(140f, 140f); r.AnchoredPosition = new Vector2(110f, -280f); }, () => M().VibrateClick());
        var (musicButton, music) = UiKit.IconButton(menu, "Music Toggle", Icons.MusicOn, Palette.Ink.WithAlpha(0.6f), r => { r.AnchorMin = r.AnchorMax = new Vector2(1f, 1f); r.SizeDelta = new Vector2(140f, 140f); r.AnchoredPosition = new Vector2(-110f, -280f); }, () => M().MusicClick());
        _ = vibrateButton;
        _ = musicButton;
        main.vibrate = vibrate;
        main.vibrateSprite = [Icons.VibrateOn, Icons.VibrateOff];
        main.music = music;
        main.musicSprite = [Icons.MusicOn, Icons.MusicOff];

        UiKit.IconButton(menu, "Previous Character", Icons.Left, Palette.Ink.WithAlpha(0.6f), r => { r.AnchorMin = r.AnchorMax = new Vector2(0f, 0f); r.SizeDelta = new Vector2(150f, 150f); r.AnchoredPosition = new Vector2(120f, 640f); }, () => M().LeftClick());
        UiKit.IconButton(menu, "Next Character", Icons.Right, Palette.Ink.WithAlpha(0.6f), r => { r.AnchorMin = r.AnchorMax = new Vector2(1f, 0f); r.SizeDelta = new Vector2(150f, 150f); r.AnchoredPosition = new Vector2(-120f, 640f); }, () => M().RightClick());
        UiKit.TextButton(menu, "Play Button", "PLAY", Palette.Primary, r => r.At(new Vector2(0.5f, 0f), new Vector2(560f, 190f), new Vector2(0f, 300f)), () => M().PlayClick(), Icons.Play, 84f);

        // A hint that stays a moment into play.
        main.playObject = UiKit.Text(canvas, "Play Hint", "Drag anywhere to move", 54f, Palette.Paper, r => r.At(new Vector2(0.5f, 0f), new Vector2(1000f, 80f), new Vector2(0f, 150f)), shadow: true).SceneObject;

        // The resume offer after the first loss.
        var offer = UiKit.ModalVeil(canvas, "Resume Offer");
        var card = UiKit.Panel(offer, "Card", Palette.Card, 56f, r => r.At(new Vector2(0.5f, 0.5f), new Vector2(880f, 820f)));
        UiKit.Text(card, "Title", "KEEP GOING?", 92f, Palette.Ink, r => r.At(new Vector2(0.5f, 1f), new Vector2(800f, 120f), new Vector2(0f, -110f)), bold: true);
        UiKit.Text(card, "Body", "Watch a short video\nto get back in the fight.", 52f, Palette.InkSoft, r => r.At(new Vector2(0.5f, 1f), new Vector2(800f, 160f), new Vector2(0f, -260f)));
        main.rewardFillBar = UiKit.Bar(card, "Reward Fill Bar", Palette.Accent, r => r.At(new Vector2(0.5f, 1f), new Vector2(700f, 46f), new Vector2(0f, -400f)), start: 1f);
        UiKit.TextButton(card, "Watch Video Button", "WATCH VIDEO", Palette.Accent, r => r.At(new Vector2(0.5f, 0f), new Vector2(680f, 160f), new Vector2(0f, 270f)), () => M().ResumeGameClick(), Icons.Play, 60f);
        UiKit.TextButton(card, "Skip Button", "NO THANKS", Palette.InkSoft, r => r.At(new Vector2(0.5f, 0f), new Vector2(480f, 120f), new Vector2(0f, 100f)), () => M().SkipClick(), fontSize: 48f);
        offer.SetActive(false);
        main.resumeGame = offer;
        return main;
    }
}
