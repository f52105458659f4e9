/*
 * Builds the about overlay on a canvas of its own and returns the component that runs it. Each
 * entry of the credits table becomes two lines of text, and the card's height grows with the
 * table. The back handler and the button both end in the same Close call on that component. Its
 * version label and veil are handed over before it is returned, so the caller gets it fully wired.
 */
using System.Numerics;
using Spinblade.Engine;
using Spinblade.Engine.UI;
using Spinblade.Kit;
using Spinblade.Menu;

namespace Spinblade.Scenes;

/// <summary>The about card: the version and the licences, over the settings card that opens it.</summary>
public static class AboutScreen
{
    /// <summary>Above the settings card (45), below the games-service screens (50) and the exit panel (90).</summary>
    public const int SortOrder = 46;

    public static AboutCard Create(World w)
    {
        var canvas = UiKit.ScreenCanvas(w, "About Overlay", SortOrder);
        var about = canvas.Add<AboutCard>();
        AboutCard A() => about;
        var credits = AboutCard.Credits;
        const float step = 150f;
        // The fixed 700 units hold the title, version, notices and button; each credit adds 150.
        // Three credits make a card 1150 tall, with rows at -360, -510 and -660, and the notices
        // 890 below the top.
        var (veil, card) = UiKit.ModalCard(canvas, "About Card", new Vector2(1000f, 700f + credits.Length * step));
        veil.Add<BackHandler>(h => h.OnBack = () => A().Close());
        UiKit.Text(card, "Title", "ABOUT", 88f, Palette.Ink, r => r.At(new Vector2(0.5f, 1f), new Vector2(900f, 120f), new Vector2(0f, -110f)), bold: true);
        about.Version = UiKit.Text(card, "About Version", "Spinblade", 52f, Palette.Ink, r => r.At(new Vector2(0.5f, 1f), new Vector2(900f, 80f), new Vector2(0f, -230f)), bold: true);
        for (int i = 0; i < credits.Length; i++)
        {
            var (what, licence) = credits[i];
            float y = -360f - i * step;
            UiKit.Text(card, "Credit " + i, what, 40f, Palette.Ink, r => r.At(new Vector2(0.5f, 1f), new Vector2(920f, 60f), new Vector2(0f, y)), bold: true);
            UiKit.Text(card, "Licence " + i, licence, 36f, Palette.InkSoft, r => r.At(new Vector2(0.5f, 1f), new Vector2(920f, 56f), new Vector2(0f, y - 56f)));
        }
        UiKit.Text(card, "About Notices", $"The full texts are in {AboutCard.NoticesFile}\nbeside the program.", 34f, Palette.InkSoft, r => r.At(new Vector2(0.5f, 0f), new Vector2(920f, 100f), new Vector2(0f, 260f)));
        UiKit.TextButton(card, "About Back Button", "BACK", Palette.Primary, r => r.At(new Vector2(0.5f, 0f), new Vector2(420f, 130f), new Vector2(0f, 110f)), () => A().Close(), fontSize: 56f)
            .FocusFirst = true;
        about.Card = veil;
        return about;
    }
}
