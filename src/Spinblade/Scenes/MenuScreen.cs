/*
 * Builds the canvas at sort order 0 that holds the in-game display, the menu, the poster, the
 * resume offer and the update banner. Create makes them from back to front, since later children
 * cover earlier ones, and stores the labels, bars and animation players that game code needs in
 * MainPlay's fields. Buttons call back into the same MainPlay through a small accessor passed to
 * the helper methods. The settings and statistics buttons are added by separate calls after
 * Create, because their cards are built later; both find the menu through MainPlay.hideMain.
 */
using System.Numerics;
using Spinblade.Engine;
using Spinblade.Engine.Animation;
using Spinblade.Engine.Rendering;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.UI;
using Spinblade.Kit;
using Spinblade.Menu;
using Spinblade.Session;

namespace Spinblade.Scenes;

/// <summary>The menu and in-game screen: what the player sees before, during and after the first loss of play.</summary>
public static class MenuScreen
{
    public const string ShareClip = "Share";
    public const string MarketingOpenClip = "MarketingOpen";
    /// <summary>
    /// The poster has separate clips for opening and closing because the two movements differ: it
    /// grows from 0.7 of its size but shrinks only to 0.85. The share panel has a single clip.
    /// </summary>
    public const string MarketingCloseClip = "MarketingClose";
    public const string ForceUpdateClip = "ForceUpdate";

    // Round buttons down the two sides of the menu, clear of the title and of the character.
    const float SideButton = 130f;
    /// <summary>
    /// Distance in from the side edge; buttons anchored on the right use it negated.
    /// </summary>
    const float SideX = 110f;
    /// <summary>
    /// Measured down from the top edge. The rows are 230 apart, which leaves 100 units between two
    /// buttons of 130 for the caption.
    /// </summary>
    const float SideRow1 = -760f, SideRow2 = -990f;
    // The share panel slides out to the right of the share button as it fades in.
    const float ShareClosedX = 150f, ShareOpenX = 192f;

    /// <summary>
    /// Anchors are fractions of the parent with y pointing up, so 1 is the top edge, and offsets
    /// from a top anchor are negative.
    /// </summary>
    static readonly Vector2 TopLeft = new(0f, 1f), TopRight = new(1f, 1f);

    public static MainPlay Create(World w)
    {
        var canvas = UiKit.ScreenCanvas(w, "Screen", 0);
        var main = canvas.Add<MainPlay>();
        // Handlers reach the component through this function, and the helpers take it as a Func,
        // so they ask for it when a click happens rather than while the screen is being built.
        MainPlay M() => main;
        LossDim.AddTo(canvas);

        // In-game display: level label, progress bar and points, at the top.
        var hud = UiKit.Group(canvas, "HUD", UiKit.Column);
        // Anchor and pivot are both at the top centre, so the offset is the gap above the card: it
        // spans 40 to 230 units below the screen's top.
        var top = UiKit.Panel(hud, "Top Card", Palette.Hud, 44f, r => { r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 1f); r.Pivot = new Vector2(0.5f, 1f); r.SizeDelta = new Vector2(900f, 190f); r.AnchoredPosition = new Vector2(0f, -40f); });
        main.levelText = UiKit.Text(top, "Level Text", "Level 1", 64f, Palette.Paper, r => r.At(new Vector2(0.5f, 1f), new Vector2(600f, 80f), new Vector2(0f, -55f)), bold: true);
        // Shifted 70 to the left to make room for the points. The bar ends 240 right of the card's
        // centre, just where the 200-wide points label begins.
        main.levelFillBar = UiKit.Bar(top, "Level Fill Bar", Palette.Gold, r => r.At(new Vector2(0.5f, 0f), new Vector2(620f, 44f), new Vector2(-70f, 50f)));
        main.totalPointsText = UiKit.Text(top, "Total Points Text", "0", 60f, Palette.Gold, r => r.At(new Vector2(1f, 0f), new Vector2(200f, 70f), new Vector2(-110f, 50f)), bold: true);
        // Hidden from the start; the field keeps the reference, so the label can be activated
        // later.
        main.totalPointsText.SceneObject.SetActive(false);
        SideHud(canvas, top);

        // A hint that stays a moment into play; made before the menu so the menu's poster covers it.
        var hint = UiKit.Text(canvas, "Play Hint", MoveHint.TextFor(Engine.Input.KeyMap.Default), 50f, Palette.Paper, r => r.At(new Vector2(0.5f, 0f), new Vector2(1060f, 80f), new Vector2(0f, 150f)), shadow: true);
        hint.SceneObject.Add<MoveHint>(h => h.Label = hint);
        // Despite its name, playObject is the movement hint and not the Play button.
        main.playObject = hint.SceneObject;

        // The menu, shown until play starts.
        var screenMenu = UiKit.Group(canvas, "Menu");
        // This group holds both the menu column and the poster, so hiding it takes both away. The
        // resume offer and the update banner hang from the canvas instead and can show while the
        // menu is hidden.
        main.hideMain = screenMenu;
        var menu = UiKit.Group(screenMenu, "Menu Column", UiKit.Column);
        UiKit.Text(menu, "Title", "SPINBLADE", 150f, Palette.Paper, r => r.At(new Vector2(0.5f, 1f), new Vector2(1000f, 180f), new Vector2(0f, -360f)), bold: true, shadow: true);
        UiKit.Text(menu, "Tagline", "Spin the blade. Stop the viruses.", 52f, Palette.Paper, r => r.At(new Vector2(0.5f, 1f), new Vector2(1000f, 70f), new Vector2(0f, -470f)), shadow: true);
        // This card and the level picker are each 420 wide and centred 230 either side of the
        // middle, which leaves a gap of 40 between them.
        var best = UiKit.Panel(menu, "Best Card", Palette.Hud, 36f, r => r.At(new Vector2(0.5f, 1f), new Vector2(420f, 96f), new Vector2(-230f, -580f)));
        UiKit.Text(best, "Best Caption", "BEST", 44f, Palette.Gold, r => r.At(new Vector2(0f, 0.5f), new Vector2(160f, 70f), new Vector2(110f, 0f)), bold: true);
        main.highScore = UiKit.Text(best, "High Score", "0", 56f, Palette.Paper, r => r.At(new Vector2(1f, 0.5f), new Vector2(220f, 70f), new Vector2(-130f, 0f)), bold: true);

        var chip = Palette.Ink.WithAlpha(0.6f);
        LevelPicker(menu, canvas);
        var (vibrateButton, vibrate) = UiKit.IconButton(menu, "Vibrate Toggle", Icons.VibrateOn, chip, r => Corner(r, TopLeft, 140f, new Vector2(SideX, -280f)), () => M().VibrateClick());
        // A computer does not vibrate: the toggle turns the screen's shake at a loss on and off, and says so.
        UiKit.Caption(vibrateButton.SceneObject, "SHAKE");
        var (_, music) = UiKit.IconButton(menu, "Music Toggle", Icons.MusicOn, chip, r => Corner(r, TopRight, 140f, new Vector2(-SideX, -280f)), () => M().MusicClick());
        main.vibrate = vibrate;
        // The order matters: the "on" picture comes first and the "off" picture second, and
        // musicSprite keeps the same order.
        main.vibrateSprite = [Icons.VibrateOn, Icons.VibrateOff];
        main.music = music;
        main.musicSprite = [Icons.MusicOn, Icons.MusicOff];

        // The share panel is made before its button, so the button stays on top while the panel moves.
        main.shareAnim = SharePanel(menu, M);
        var share = UiKit.IconButton(menu, "Share Button", Icons.Share, chip, r => Corner(r, TopLeft, SideButton, new Vector2(SideX, SideRow1)), () => M().ShareClick(), inset: 26f).button.SceneObject;
        UiKit.Caption(share, "FOLLOW");
        var moreGames = UiKit.IconButton(menu, "More Games Button", Icons.MoreGames, chip, r => Corner(r, TopLeft, SideButton, new Vector2(SideX, SideRow2)), () => M().MoreGamesClick(), inset: 28f).button.SceneObject;
        UiKit.Caption(moreGames, "GAMES");
        main.moreGames = moreGames;
        var board = UiKit.IconButton(menu, "Leaderboard Button", Icons.Podium, chip, r => Corner(r, TopRight, SideButton, new Vector2(-SideX, SideRow1)), () => M().ShowLeaderboard(), inset: 22f).button.SceneObject;
        UiKit.Caption(board, "RANKS");
        var trophies = UiKit.IconButton(menu, "Achievements Button", Icons.Trophy, chip, r => Corner(r, TopRight, SideButton, new Vector2(-SideX, SideRow2)), () => M().ShowAchievements(), inset: 22f).button.SceneObject;
        UiKit.Caption(trophies, "TROPHIES");

        // Vector2.Zero is the bottom left corner and Vector2.UnitX the bottom right, so these
        // arrows are measured up from the bottom, unlike the side buttons above.
        UiKit.IconButton(menu, "Previous Character", Icons.Left, chip, r => Corner(r, Vector2.Zero, 150f, new Vector2(120f, 640f)), () => M().LeftClick());
        UiKit.IconButton(menu, "Next Character", Icons.Right, chip, r => Corner(r, Vector2.UnitX, 150f, new Vector2(-120f, 640f)), () => M().RightClick());
        UiKit.TextButton(menu, "Play Button", "PLAY", Palette.Primary, r => r.At(new Vector2(0.5f, 0f), new Vector2(560f, 190f), new Vector2(0f, 300f)), () => M().PlayClick(), Icons.Play, 84f)
            .FocusFirst = true;

        // The poster lies over the menu, closed until the ad manager opens it.
        var (posterAnim, posterImage) = Poster(screenMenu, M);
        main.MarketingAnim = posterAnim;
        main.posterImage = posterImage;

        // The offer and the update banner are made after the menu so that they cover it. The
        // banner comes last and so lies over the offer too.
        ResumeOffer(canvas, main, M);
        main.forceUpdateAnim = ForceUpdate(canvas, M);
        return main;
    }

    /// <summary>The gear beside Play that opens the desktop's settings.</summary>
    public static void AddSettingsButton(MainPlay main, SettingsCard settings)
    {
        // Create must have run first, as it sets hideMain. First throws if no direct child is
        // called "Menu Column", so that name has to stay the same here, in Create and in
        // AddStatsButton.
        var menu = main.hideMain.Children.First(c => c.Name == "Menu Column");
        // The offset of 300 from the bottom matches the Play button's, so the two line up.
        var gear = UiKit.IconButton(menu, "Settings Button", Icons.Gear, Palette.Ink.WithAlpha(0.6f), r => Corner(r, Vector2.UnitX, SideButton, new Vector2(-SideX, 300f)), () =>
        {
            // The sound is skipped when there is no sound manager, and the card opens either way.
            SoundManager.Manager?.BTEffect();
            settings.Open();
        }, inset: 24f).button.SceneObject;
        UiKit.Caption(gear, "SETTINGS");
    }

    // The side panels of a landscape window: type of 56 units or more is 21 px or more at 1280 x 720.
    const float SideWidth = HudLayout.SideWidth, SideMargin = HudLayout.SideMargin, SideCaption = 56f, SideValue = 66f;

    /// <summary>The in-game display of a landscape window: the level and its target on the left, kills, time and boost on the right.</summary>
    static void SideHud(SceneObject canvas, SceneObject topCard)
    {
        var side = UiKit.Group(canvas, "Side HUD");
        var left = UiKit.Panel(side, "Side Level Card", Palette.Hud, 44f, r =>
        {
            // With the pivot in the same corner as the anchors, the offset is simply the margin
            // from the screen's corner. The right card mirrors this with a negative x.
            r.AnchorMin = r.AnchorMax = r.Pivot = TopLeft;
            r.SizeDelta = new Vector2(SideWidth, 330f);
            r.AnchoredPosition = new Vector2(SideMargin, -SideMargin);
        });
        var level = UiKit.Text(left, "Side Level Text", "Level 1", 76f, Palette.Paper, r => r.At(new Vector2(0.5f, 1f), new Vector2(540f, 96f), new Vector2(0f, -70f)), bold: true);
        var bar = UiKit.Bar(left, "Side Fill Bar", Palette.Gold, r => r.At(new Vector2(0.5f, 1f), new Vector2(520f, 44f), new Vector2(0f, -165f)));
        var points = UiKit.Text(left, "Side Points", "0", SideValue, Palette.Gold, r => r.At(new Vector2(0.5f, 0f), new Vector2(250f, 90f), new Vector2(-135f, 65f)), bold: true, align: TextAlign.Right);
        // Points and target read as one figure, such as "12 / 40". The points are right-aligned
        // and end 10 left of the centre; the target is left-aligned and starts 15 right of it.
        var target = UiKit.Text(left, "Side Target", "/ 0", SideValue, Palette.Paper, r => r.At(new Vector2(0.5f, 0f), new Vector2(250f, 90f), new Vector2(140f, 65f)), bold: true, align: TextAlign.Left);

        var right = UiKit.Panel(side, "Side Play Card", Palette.Hud, 44f, r =>
        {
            r.AnchorMin = r.AnchorMax = r.Pivot = TopRight;
            r.SizeDelta = new Vector2(SideWidth, 400f);
            r.AnchoredPosition = new Vector2(-SideMargin, -SideMargin);
        });
        // Adds a fixed caption and returns only the value label, the part that changes. The y is
        // measured from the card's top, and the calls below step it by 105. The caption also goes
        // into the object names, so it should differ from row to row.
        Label Row(string caption, float y, Color colour)
        {
            UiKit.Text(right, "Side " + caption, caption, SideCaption, Palette.Gold, r => r.At(new Vector2(0f, 1f), new Vector2(240f, 90f), new Vector2(170f, y)), bold: true, align: TextAlign.Left);
            return UiKit.Text(right, "Side " + caption + " Value", "0", SideValue, colour, r => r.At(new Vector2(1f, 1f), new Vector2(260f, 90f), new Vector2(-170f, y)), bold: true, align: TextAlign.Right);
        }
        var kills = Row("KILLS", -75f, Palette.Paper);
        var time = Row("TIME", -180f, Palette.Paper);
        var boost = Row("BOOST", -285f, Palette.Paper);
        // Placed from the bottom edge: 42 up in a card 400 tall is 358 below the top, just under
        // the BOOST row centred at 285.
        var boostBar = UiKit.Bar(right, "Side Boost Bar", Palette.Accent, r => r.At(new Vector2(0.5f, 0f), new Vector2(520f, 26f), new Vector2(0f, 42f)));
        // The side cards start hidden. HudLayout goes on the canvas, not on this group, so it is
        // not deactivated along with it, and it receives both this group and the top card.
        side.SetActive(false);

        canvas.Add<HudLayout>(h =>
        {
            h.TopCard = topCard;
            h.Side = side;
            h.Level = level;
            h.Bar = bar;
            h.Points = points;
            h.Target = target;
            h.Kills = kills;
            h.Time = time;
            h.Boost = boost;
            h.BoostBar = boostBar;
        });
    }

    /// <summary>The statistics button, in the corner across from the settings gear.</summary>
    public static void AddStatsButton(MainPlay main, StatsCard stats)
    {
        var menu = main.hideMain.Children.First(c => c.Name == "Menu Column");
        // Sits in the bottom left corner at the gear's height. Open is passed directly as the
        // handler, so no click sound is played here as it is for the gear.
        var button = UiKit.IconButton(menu, "Stats Button", Icons.Chart, Palette.Ink.WithAlpha(0.6f), r => Corner(r, Vector2.Zero, SideButton, new Vector2(SideX, 300f)), stats.Open, inset: 26f).button.SceneObject;
        UiKit.Caption(button, "STATS");
    }

    /// <summary>Beside the best score: the level to play, with arrows to any level reached.</summary>
    static void LevelPicker(SceneObject menu, SceneObject canvas)
    {
        var pill = UiKit.Panel(menu, "Level Select", Palette.Hud, 36f, r => r.At(new Vector2(0.5f, 1f), new Vector2(420f, 96f), new Vector2(230f, -580f)));
        var chip = Palette.Ink.WithAlpha(0.6f);
        // The arrows need the component and the component needs the arrows. The variable is
        // therefore declared empty, captured by both handlers and filled below; the null-forgiving
        // marks hold because no click can arrive before this method returns.
        LevelSelect? select = null;
        var previous = UiKit.IconButton(pill, "Previous Level", Icons.Left, chip, r => r.At(new Vector2(0f, 0.5f), new Vector2(84f, 84f), new Vector2(48f, 0f)), () => select!.Step(-1), inset: 22f).button.SceneObject;
        var label = UiKit.Text(pill, "Level Select Text", "LEVEL 1", 48f, Palette.Paper, r => r.At(new Vector2(0.5f, 0.5f), new Vector2(250f, 70f)), bold: true);
        var next = UiKit.IconButton(pill, "Next Level", Icons.Right, chip, r => r.At(new Vector2(1f, 0.5f), new Vector2(84f, 84f), new Vector2(-48f, 0f)), () => select!.Step(1), inset: 22f).button.SceneObject;
        // The component lives on the canvas, while its label and arrows are in the menu, so hiding
        // the menu does not deactivate it.
        select = canvas.Add<LevelSelect>(l =>
        {
            l.Label = label;
            l.Previous = previous;
            l.Next = next;
        });
    }

    /// <summary>
    /// Places a square button at a fixed offset from one anchor point. The pivot is left alone, and
    /// the offset must point inwards: negative x from a right anchor, negative y from a top one.
    /// </summary>
    static void Corner(RectTransform r, Vector2 anchor, float size, Vector2 offset)
    {
        r.AnchorMin = r.AnchorMax = anchor;
        r.SizeDelta = new Vector2(size, size);
        r.AnchoredPosition = offset;
    }

    /// <summary>The pill of the three social links; the clip "Share" played forward opens it.</summary>
    static AnimationPlayer SharePanel(SceneObject menu, Func<MainPlay> m)
    {
        var panel = UiKit.Panel(menu, "Share Panel", Palette.Ink.WithAlpha(0.7f), 999f, r =>
        {
            r.AnchorMin = r.AnchorMax = TopLeft;
            // The pivot is at the middle of the left edge, so x is where the panel's left end sits
            // and y is the centre line it shares with the share button.
            r.Pivot = new Vector2(0f, 0.5f);
            r.SizeDelta = new Vector2(380f, SideButton);
            r.AnchoredPosition = new Vector2(ShareClosedX, SideRow1);
        });
        // Invisible at first, matching the clip's opening key; the starting position above matches
        // it as well, so playing the clip causes no jump.
        panel.Add<CanvasGroup>(g => g.Alpha = 0f);
        panel.Add<TouchGate>();
        // Each entry takes the MainPlay as an argument, so the table can be built without calling
        // the accessor; the loop supplies it on each click.
        var links = new (string name, Engine.Rendering.Texture2D icon, Action<MainPlay> click)[]
        {
            ("Facebook Button", Icons.Facebook, p => p.FacebookLikeClick()),
            ("Instagram Button", Icons.Camera, p => p.InstagramFollowClick()),
            ("Youtube Button", Icons.Video, p => p.YoutubeSubscribeClick()),
        };
        for (int i = 0; i < links.Length; i++)
        {
            var (name, icon, click) = links[i];
            // Gives 70, 190 and 310, so the last 100-wide button ends at 360 inside the 380-wide
            // panel. Being declared inside the loop, x and click are separate for each button's
            // lambda.
            float x = 70f + i * 120f;
            UiKit.IconButton(panel, name, icon, Palette.Paper, r => r.At(new Vector2(0f, 0.5f), new Vector2(100f, 100f), new Vector2(x, 0f)), () => click(m()), tint: Palette.Ink, inset: 22f);
        }
        var player = panel.Add<AnimationPlayer>();
        // An empty track path means the object that holds the player, here the panel. Alpha
        // travels in the vector's x, hence UnitX for opaque. The fade ends at 0.12 s, about
        // halfway through the slide.
        player.AddClip(new AnimationClip(ShareClip, 0.25f, WrapMode.Once,
            new AnimationTrack("", TrackProperty.AnchoredPosition, new Keyframe(0f, new Vector3(ShareClosedX, SideRow1, 0f)), new Keyframe(0.25f, new Vector3(ShareOpenX, SideRow1, 0f), Ease.InOut)),
            new AnimationTrack("", TrackProperty.GroupAlpha, new Keyframe(0f, Vector3.Zero), new Keyframe(0.12f, Vector3.UnitX, Ease.Out))));
        return player;
    }

    /// <summary>The promotional poster: a card with the picture, a play control and a close control.</summary>
    static (AnimationPlayer anim, RawImage image) Poster(SceneObject menu, Func<MainPlay> m)
    {
        var veil = UiKit.FadingVeil(menu, "Poster");
        var card = UiKit.Panel(veil, "Poster Card", Palette.Card, 56f, r => r.At(new Vector2(0.5f, 0.5f), new Vector2(860f, 1140f), new Vector2(0f, -40f)));
        // Equals the first scale key of the opening clip, so the card is already at its small size
        // when that clip begins.
        card.Transform.LocalScale = new Vector3(0.7f, 0.7f, 1f);
        UiKit.Text(card, "Poster Title", "NEW GAME", 72f, Palette.Ink, r => r.At(new Vector2(0.5f, 1f), new Vector2(700f, 100f), new Vector2(0f, -90f)), bold: true);
        var frame = UiKit.Panel(card, "Poster Frame", Palette.Track, 24f, r => r.At(new Vector2(0.5f, 1f), new Vector2(720f, 720f), new Vector2(0f, -520f)));
        var pictureObject = card.World.CreateObject("Poster Image", frame);
        pictureObject.Add<RectTransform>().Fill(8f);
        var picture = pictureObject.Add<RawImage>();
        // The picture is a big tap target; keys use the play control, which does the same.
        pictureObject.Add<Button>(b => b.Focusable = false).OnClick(() => m().PosterClick());
        UiKit.TextButton(card, "Poster Play Button", "PLAY NOW", Palette.Primary, r => r.At(new Vector2(0.5f, 0f), new Vector2(520f, 150f), new Vector2(0f, 120f)), () => m().PosterClick(), Icons.Play, 64f)
            .FocusFirst = true;
        UiKit.IconButton(card, "Poster Close Button", Icons.Close, Palette.InkSoft, r => Corner(r, Vector2.One, 110f, new Vector2(-20f, -20f)), () => m().PosterCloseClick(), inset: 30f);

        var player = veil.Add<AnimationPlayer>();
        // The player sits on the veil: the empty path fades veil and card together, and the card's
        // name picks out the card alone for scaling. The fade is done at 0.2 s while the card goes
        // on growing until 0.35 s.
        player.AddClip(new AnimationClip(MarketingOpenClip, 0.35f, WrapMode.Once,
            new AnimationTrack("", TrackProperty.GroupAlpha, new Keyframe(0f, Vector3.Zero), new Keyframe(0.2f, Vector3.UnitX, Ease.Out)),
            new AnimationTrack(card.Name, TrackProperty.LocalScale, new Keyframe(0f, new Vector3(0.7f, 0.7f, 1f)), new Keyframe(0.35f, Vector3.One, Ease.Out))));
        // Starts from the fully open state, so it is meant to follow a finished opening. Fade and
        // shrink share the full 0.25 s.
        player.AddClip(new AnimationClip(MarketingCloseClip, 0.25f, WrapMode.Once,
            new AnimationTrack("", TrackProperty.GroupAlpha, new Keyframe(0f, Vector3.UnitX), new Keyframe(0.25f, Vector3.Zero, Ease.InOut)),
            new AnimationTrack(card.Name, TrackProperty.LocalScale, new Keyframe(0f, Vector3.One), new Keyframe(0.25f, new Vector3(0.85f, 0.85f, 1f), Ease.InOut))));
        return (player, picture);
    }

    /// <summary>The offer after the first loss: a draining bar, a video to keep going, and a way to give up.</summary>
    static void ResumeOffer(SceneObject canvas, MainPlay main, Func<MainPlay> m)
    {
        var offer = UiKit.ModalVeil(canvas, "Resume Offer");
        var card = UiKit.Panel(offer, "Card", Palette.Card, 56f, r => r.At(new Vector2(0.5f, 0.5f), new Vector2(880f, 860f)));
        UiKit.Badge(card, Icons.Heart, Palette.Danger);
        UiKit.Text(card, "Title", "KEEP GOING?", 92f, Palette.Ink, r => r.At(new Vector2(0.5f, 1f), new Vector2(800f, 120f), new Vector2(0f, -110f)), bold: true);
        UiKit.Text(card, "Body", "Watch a short video\nto get back in the fight.", 52f, Palette.InkSoft, r => r.At(new Vector2(0.5f, 1f), new Vector2(800f, 160f), new Vector2(0f, -260f)));
        // Starts full because the bar drains as the time to answer runs out.
        main.rewardFillBar = UiKit.Bar(card, "Reward Fill Bar", Palette.Accent, r => r.At(new Vector2(0.5f, 1f), new Vector2(700f, 46f), new Vector2(0f, -410f)), start: 1f);
        UiKit.TextButton(card, "Watch Video Button", "WATCH VIDEO", Palette.Accent, r => r.At(new Vector2(0.5f, 0f), new Vector2(680f, 160f), new Vector2(0f, 290f)), () => m().ResumeGameClick(), Icons.Video, 60f)
            .FocusFirst = true;
        UiKit.TextButton(card, "Skip Button", "NO THANKS", Palette.InkSoft, r => r.At(new Vector2(0.5f, 0f), new Vector2(480f, 120f), new Vector2(0f, 110f)), () => m().SkipClick(), fontSize: 48f);
        UiKit.PopIn(offer, card);
        // Hidden only after the card and its pop-in are set up; activating the object stored in
        // resumeGame is what presents the offer.
        offer.SetActive(false);
        main.resumeGame = offer;
        // Sits on the offer itself, so it is inactive for as long as the offer is hidden.
        offer.Add<CountdownTicks>(c => c.Main = main);
    }

    /// <summary>The banner that slides down when the live configuration forces an update; it takes every touch.</summary>
    static AnimationPlayer ForceUpdate(SceneObject canvas, Func<MainPlay> m)
    {
        var veil = UiKit.FadingVeil(canvas, "Force Update");
        var banner = UiKit.Panel(veil, "Force Update Banner", Palette.Card, 56f, r =>
        {
            r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 1f);
            r.Pivot = new Vector2(0.5f, 1f);
            r.SizeDelta = new Vector2(960f, 620f);
            // The pivot is the top edge and the banner is 620 tall, so at 660 its lower edge is 40
            // units above the screen and nothing shows. The clip's first key repeats this value,
            // and the two must agree.
            r.AnchoredPosition = new Vector2(0f, 660f);
        });
        var badge = UiKit.Panel(banner, "Force Update Badge", Palette.Accent, 999f, r => r.At(new Vector2(0.5f, 1f), new Vector2(130f, 130f), new Vector2(0f, -100f)));
        var icon = canvas.World.CreateObject("Force Update Icon", badge);
        icon.Add<RectTransform>().Fill(26f);
        // The icon is only decoration, so it is kept from taking touches.
        icon.Add<Image>(i => { i.Picture = Icons.Update; i.RaycastTarget = false; });
        UiKit.Text(banner, "Force Update Title", "UPDATE NEEDED", 72f, Palette.Ink, r => r.At(new Vector2(0.5f, 1f), new Vector2(880f, 100f), new Vector2(0f, -230f)), bold: true);
        UiKit.Text(banner, "Force Update Message", "A new version is out.\nPlease update to keep playing.", 48f, Palette.InkSoft, r => r.At(new Vector2(0.5f, 1f), new Vector2(880f, 130f), new Vector2(0f, -345f)));
        // The banner's only control; there is no close button, and no closing clip is added below.
        UiKit.TextButton(banner, "Force Update Button", "UPDATE", Palette.Primary, r => r.At(new Vector2(0.5f, 0f), new Vector2(460f, 130f), new Vector2(0f, 95f)), () => m().ForceUpdateClick(), fontSize: 58f);

        var player = veil.Add<AnimationPlayer>();
        // The veil is opaque after 0.25 s, while the banner slides for the whole 0.5 s and stops
        // with its top edge 120 below the screen's top.
        player.AddClip(new AnimationClip(ForceUpdateClip, 0.5f, WrapMode.Once,
            new AnimationTrack("", TrackProperty.GroupAlpha, new Keyframe(0f, Vector3.Zero), new Keyframe(0.25f, Vector3.UnitX, Ease.Out)),
            new AnimationTrack(banner.Name, TrackProperty.AnchoredPosition, new Keyframe(0f, new Vector3(0f, 660f, 0f)), new Keyframe(0.5f, new Vector3(0f, -120f, 0f), Ease.Out))));
        return player;
    }
}
