using System.Numerics;
using Spinblade.Engine;
using Spinblade.Engine.UI;
using Spinblade.Kit;

namespace Spinblade.Platform;

/// <summary>The desktop's message boxes, drawn by the game's own UI as modal cards above every screen.</summary>
public sealed class InGameDialogs(World world) : INativeDialogs
{
    public const int SortOrder = 100;

    public void Alert(string title, string message, string button, Action<bool> answer) =>
        Show(title, message, [(button, true)], answer);

    public void Confirm(string title, string message, string yes, string no, Action<bool> answer) =>
        Show(title, message, [(no, false), (yes, true)], answer);

    void Show(string title, string message, (string caption, bool value)[] buttons, Action<bool> answer)
    {
        var canvas = UiKit.ScreenCanvas(world, "Dialog " + title, SortOrder);
        // A system box outlives scene loads: an offer made during the boot splash is still there in the menu.
        canvas.KeepAcrossLoads();
        var veil = UiKit.ModalVeil(canvas, "Dialog Veil");
        var card = UiKit.Panel(veil, "Card", Palette.Card, 56f, r => r.At(new Vector2(0.5f, 0.5f), new Vector2(900f, 760f)));
        UiKit.Badge(card, Icons.Alert, Palette.Primary);
        UiKit.Text(card, "Title", title, 80f, Palette.Ink, r => r.At(new Vector2(0.5f, 1f), new Vector2(840f, 110f), new Vector2(0f, -100f)), bold: true);
        UiKit.Text(card, "Message", message, 50f, Palette.InkSoft, r => r.At(new Vector2(0.5f, 1f), new Vector2(800f, 300f), new Vector2(0f, -320f)));
        // Back answers the button built first: the one that declines (or the only one).
        canvas.Add<BackHandler>(h => h.OnBack = () =>
        {
            canvas.Destroy();
            answer(buttons[0].value);
        });
        float width = buttons.Length == 1 ? 420f : 340f;
        for (int i = 0; i < buttons.Length; i++)
        {
            var (caption, value) = buttons[i];
            float x = buttons.Length == 1 ? 0f : (i == 0 ? -190f : 190f);
            var color = value ? Palette.Primary : Palette.InkSoft;
            var button = UiKit.TextButton(card, "Dialog " + caption, caption, color, r => r.At(new Vector2(0.5f, 0f), new Vector2(width, 140f), new Vector2(x, 110f)), () =>
            {
                canvas.Destroy();
                answer(value);
            }, fontSize: 54f);
            button.FocusFirst = value;
        }
        UiKit.PopIn(veil, card);
    }
}
