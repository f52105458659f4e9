using System.Numerics;
using System.Text;
using Spinblade.Engine;
using Spinblade.Engine.Input;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.UI;
using Spinblade.Kit;

namespace Spinblade.Platform.Online;

/// <summary>
/// The card that asks for the player's name on the boards, once, at the first sign-in on the games server: a text
/// field the keyboard types into, and a grid of letters, digits, space, delete and OK for the pad and the mouse. The
/// name made from the install's key stands in the field as the default; the first character typed replaces it,
/// and OK with it untouched keeps it. OK checks the name by the server's own rules and says what is wrong on the
/// card; Back (Escape, the pad's B) keeps the made name. While it is up it holds the game's time and takes the
/// keyboard (Space and Backspace type).
/// </summary>
public sealed class NameCard : Component
{
    public const string Title = "Choose your name for the leaderboards";
    public const string Hint = "Other players see it beside your verified scores.";
    public const string DefaultNote = "Type, or pick letters, to choose your own.";
    public const string ScreenName = "Name Screen";

    /// <summary>The grid's rows, as a US keyboard lays them out; "Case" and "Delete" stand at the ends of the fourth.</summary>
    public static readonly string[] Rows = ["1234567890", "QWERTYUIOP", "ASDFGHJKL-"];
    public const string LastRow = "ZXCVBNM";

    const float Unit = 92f, KeyWidth = 84f, KeyHeight = 86f, RowStep = 98f, GridTop = -540f;

    readonly StringBuilder _text = new();
    Action<string> _done = null!;
    string _default = "";
    bool _touched;
    bool _upper = true;
    // The capitals were put on by the card (to start a word), not by the player's Aa.
    bool _autoUpper = true;
    bool _closed;
    readonly List<(Label Caption, char Letter)> _letters = [];

    /// <summary>The field's label: the name as it stands, with the caret.</summary>
    public Label Field { get; private set; } = null!;
    /// <summary>What the card says under the field: the default's note, a refusal, or the characters left.</summary>
    public Label Message { get; private set; } = null!;
    public Label Counter { get; private set; } = null!;
    public Button Ok { get; private set; } = null!;
    /// <summary>The name as OK would take it now (before the rules).</summary>
    public string Text => _touched ? _text.ToString() : _default;
    /// <summary>The grid types capitals.</summary>
    public bool Upper => _upper;

    /// <summary>
    /// Opens the card. <paramref name="suggested"/> stands in the field; <paramref name="generated"/> is what Back keeps;
    /// <paramref name="refusal"/>, when given, is shown as the reason for asking again. <paramref name="done"/>
    /// receives the name, normalised, once.
    /// </summary>
    public static NameCard Open(World world, string suggested, string generated, string? refusal, Action<string> done)
    {
        var canvas = UiKit.ScreenCanvas(world, ScreenName, GamesScreens.SortOrder);
        var veil = UiKit.ModalVeil(canvas, "Name Veil");
        var card = UiKit.Panel(veil, "Card", Palette.Card, 56f, r => r.At(new Vector2(0.5f, 0.5f), new Vector2(1000f, 1240f)));
        UiKit.PopIn(veil, card);
        var name = canvas.Add<NameCard>(c =>
        {
            c._default = suggested;
            c._done = done;
        });
        name.Build(card, refusal);
        canvas.Add<BackHandler>(h => h.OnBack = () => name.Finish(generated));
        world.Time.Holds.Hold(name);
        world.Input.Typing = true;
        name.Show(refusal, error: refusal is not null);
        world.UI.FollowTopPanel();
        return name;
    }

    void Build(SceneObject card, string? refusal)
    {
        UiKit.Text(card, "Name Title", Title, 58f, Palette.Ink, r => r.At(new Vector2(0.5f, 1f), new Vector2(900f, 150f), new Vector2(0f, -115f)), bold: true);
        UiKit.Text(card, "Name Hint", Hint, 34f, Palette.InkSoft, r => r.At(new Vector2(0.5f, 1f), new Vector2(900f, 50f), new Vector2(0f, -225f)));
        var box = UiKit.Panel(card, "Name Box", Palette.Paper, 28f, r => r.At(new Vector2(0.5f, 1f), new Vector2(920f, 120f), new Vector2(0f, -330f)));
        UiKit.Panel(box, "Name Box Rim", Palette.InkSoft.WithAlpha(0.5f), 28f, r => r.Fill()).Get<Image>()!.OutlineWidth = 4f;
        Field = UiKit.Text(box, "Name Field", "", 56f, Palette.Ink, r => r.Fill(36f), bold: true, align: TextAlign.Left);
        Message = UiKit.Text(card, "Name Message", "", 30f, Palette.InkSoft, r => r.At(new Vector2(0.5f, 1f), new Vector2(720f, 70f), new Vector2(-100f, -432f)), align: TextAlign.Left);
        Counter = UiKit.Text(card, "Name Counter", "", 30f, Palette.InkSoft, r => r.At(new Vector2(0.5f, 1f), new Vector2(180f, 70f), new Vector2(370f, -432f)), align: TextAlign.Right);

        for (int row = 0; row < Rows.Length; row++)
            for (int col = 0; col < Rows[row].Length; col++)
                Letter(card, Rows[row][col], col + 0.5f, row, 1f);
        float y = GridTop - 3 * RowStep;
        GridKey(card, "Name Key Case", "Aa", 0.75f, y, 1.5f, Palette.AccentDark, ToggleCase);
        for (int i = 0; i < LastRow.Length; i++) Letter(card, LastRow[i], 2f + i, 3, 1f);
        GridKey(card, "Name Key Delete", "DEL", 9.25f, y, 1.5f, Palette.AccentDark, Delete);
        GridKey(card, "Name Key Space", "SPACE", 5f, y - RowStep, 6f, Palette.AccentDark, () => Add(" "));
        Ok = UiKit.TextButton(card, "Name OK", "OK", Palette.Primary, r => r.At(new Vector2(0.5f, 0f), new Vector2(420f, 130f), new Vector2(0f, 110f)), Confirm, fontSize: 56f);
        Ok.FocusFirst = true;
    }

    void Letter(SceneObject card, char c, float column, int row, float width)
    {
        var button = GridKey(card, "Name Key " + c, c.ToString(), column, GridTop - row * RowStep, width, Palette.InkSoft, () => Add(Cased(c).ToString()));
        if (char.IsLetter(c)) _letters.Add((button.SceneObject.Find("Name Key " + c + " Caption")!.Get<Label>()!, c));
    }

    static Button GridKey(SceneObject card, string name, string caption, float column, float y, float width, Engine.Rendering.Color color, Action press) =>
        UiKit.TextButton(card, name, caption, color,
            r => r.At(new Vector2(0.5f, 1f), new Vector2(width * Unit - (Unit - KeyWidth), KeyHeight), new Vector2(-5f * Unit + column * Unit, y)),
            press, fontSize: 42f, radius: 22f, lip: 6f);

    char Cased(char c) => _upper ? char.ToUpperInvariant(c) : char.ToLowerInvariant(c);

    /// <summary>Called every frame after the UI has answered its clicks: the keyboard's typing, and the caret.</summary>
    protected override void Update()
    {
        if (_closed) return;
        TakeTyping();
        Refresh();
    }

    long _typingTaken = -1;

    /// <summary>
    /// The keyboard's typing of this frame, once: from the frame's update, or first thing when OK is pressed in the
    /// UI phase before it, so that text typed in the frame of an Enter is part of the name.
    /// </summary>
    void TakeTyping()
    {
        long frame = World.Time.FrameCount;
        if (_typingTaken == frame) return;
        _typingTaken = frame;
        var input = World.Input;
        bool typed = false;
        foreach (var rune in input.Typed)
        {
            if (Rune.IsControl(rune)) continue;
            Add(rune.ToString());
            typed = true;
        }
        if (input.WasKeyPressed(Key.Backspace) || input.WasKeyPressed(Key.Delete))
        {
            Delete();
            typed = true;
        }
        if (input.WasPadPressed(PadButtons.X)) Delete();
        // The keyboard's typist finishes with Enter: it presses OK, wherever the grid's focus stood.
        if (typed) World.UI.Focus(Ok);
    }

    /// <summary>Adds text at the end; the first addition replaces the made name.</summary>
    public void Add(string text)
    {
        if (_closed) return;
        if (!_touched)
        {
            _touched = true;
            _text.Clear();
        }
        if (Runes(_text.ToString()) + Runes(text) > DisplayName.MaxLength)
        {
            Show($"A name has at most {DisplayName.MaxLength} characters.", error: true);
            return;
        }
        _text.Append(text);
        // As a phone's keyboard does: a capital to start a word, small letters after, unless the player chose capitals.
        if (text == " ") _upper = _autoUpper = true;
        else if (_autoUpper) _upper = _autoUpper = false;
        Show(null);
    }

    /// <summary>Takes the last character away (the whole made name, while it stands untouched).</summary>
    public void Delete()
    {
        if (_closed) return;
        if (!_touched)
        {
            _touched = true;
            _text.Clear();
        }
        else if (_text.Length > 0)
        {
            int cut = char.IsLowSurrogate(_text[^1]) && _text.Length > 1 ? 2 : 1;
            _text.Length -= cut;
        }
        if (_text.Length == 0) _upper = _autoUpper = true;
        Show(null);
    }

    public void ToggleCase()
    {
        _upper = !_upper;
        _autoUpper = false;
        Refresh();
    }

    /// <summary>OK: the name by the server's rules, or the card says why not and stays.</summary>
    public void Confirm()
    {
        if (_closed) return;
        TakeTyping();
        if (DisplayName.Normalise(Text, out string why) is { } name) Finish(name);
        else Show(why, error: true);
    }

    void Finish(string name)
    {
        if (_closed) return;
        _closed = true;
        Session.SoundManager.Manager?.BTEffect();
        Release();
        SceneObject.Destroy();
        _done(name);
    }

    void Release()
    {
        World.Time.Holds.Release(this);
        World.Input.Typing = false;
    }

    /// <summary>A scene load took the card away unanswered: time and the keyboard go back.</summary>
    protected override void OnDestroy()
    {
        if (_closed) return;
        _closed = true;
        Release();
    }

    void Show(string? message, bool error = false)
    {
        Message.Text = message ?? (_touched ? "" : DefaultNote);
        Message.Color = error ? Palette.Danger : Palette.InkSoft;
        Refresh();
    }

    void Refresh()
    {
        // The caret blinks on the real clock: the card holds the game's.
        bool caret = World.Time.UnscaledTimeSinceStart % 1.0 < 0.6;
        string text = Text;
        Field.Text = caret ? text + "|" : text;
        Field.Color = _touched ? Palette.Ink : Palette.InkSoft;
        int count = Runes(text);
        Counter.Text = $"{count} / {DisplayName.MaxLength}";
        foreach (var (caption, letter) in _letters)
        {
            var shown = Cased(letter).ToString();
            if (caption.Text != shown) caption.Text = shown;
        }
    }

    static int Runes(string text)
    {
        int n = 0;
        foreach (var _ in text.EnumerateRunes()) n++;
        return n;
    }
}
