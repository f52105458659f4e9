using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Unicode;

namespace Spinblade.Server.Pages;

/// <summary>
/// Builds a page as text. Everything from a player or the database goes through <see cref="Text"/>; only the
/// page's own markup is appended raw. Letters of every script stay readable in the source; markup characters,
/// quotes, and control, format and bidirectional characters become references.
/// </summary>
public sealed class Html
{
    static readonly HtmlEncoder Encoder = HtmlEncoder.Create(UnicodeRanges.All);
    readonly StringBuilder _text = new();

    /// <summary>
    /// The encoder's form, and every invisible character (control, format, bidirectional, separator, private or
    /// unpaired) as a numeric reference whatever the encoder allows, so none reaches the page's bytes raw.
    /// </summary>
    public static string Encode(string text)
    {
        string encoded = Encoder.Encode(text);
        if (!encoded.EnumerateRunes().Any(Invisible)) return encoded;
        var safe = new StringBuilder(encoded.Length + 16);
        for (int i = 0; i < encoded.Length;)
        {
            if (!Rune.TryGetRuneAt(encoded, i, out var rune)) { safe.Append("&#xFFFD;"); i++; continue; }
            if (Invisible(rune)) safe.Append(CultureInfo.InvariantCulture, $"&#x{rune.Value:X};");
            else safe.Append(rune.ToString());
            i += rune.Utf16SequenceLength;
        }
        return safe.ToString();
    }

    static bool Invisible(Rune rune) => Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format
        or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse or UnicodeCategory.Surrogate;

    /// <summary>A player's name, isolated so whatever direction it runs in cannot reorder the text around it.</summary>
    public Html Name(string name) => Raw("<bdi>").Text(name).Raw("</bdi>");

    public Html Raw(string markup)
    {
        _text.Append(markup);
        return this;
    }

    public Html Text(string text)
    {
        _text.Append(Encode(text));
        return this;
    }

    public Html Number(long value) => Raw(value.ToString("N0", CultureInfo.InvariantCulture));

    /// <summary>A player's page, with the name escaped as one path segment.</summary>
    public static string PlayerPath(string name) => "/players/" + Uri.EscapeDataString(name);

    public override string ToString() => _text.ToString();
}
