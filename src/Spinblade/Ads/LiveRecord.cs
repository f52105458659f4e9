using System.Globalization;

namespace Spinblade.Ads;

/// <summary>
/// The live record as read from its text: five comma-separated "label-value" fields (rate counter, published
/// version, forced update, ad counter, poster on start). Fields are read in order and reading stops at the first
/// that is missing or bad, so <see cref="Read"/> says how many of the values hold; the ad manager stores exactly
/// those. A sixth field and beyond are ignored.
/// </summary>
public readonly record struct LiveRecord(
    string[] Fields, int Read, int RateCounter, float Version, bool ForceUpdate, int AdCounter, bool ForceMarketing, string? Error)
{
    public const int FieldCount = 5;

    static readonly string[] Syntax = ["", "a whole number", "a decimal number", "true or false", "a whole number", "true or false"];

    /// <summary>True when every field read.</summary>
    public bool Complete => Read == FieldCount;

    /// <summary>Reads <paramref name="text"/>; never throws, whatever the text.</summary>
    public static LiveRecord Parse(string text)
    {
        var fields = text.Split(',');
        int rate = 0, ads = 0;
        float version = 0f;
        bool force = false, poster = false;
        for (int field = 1; field <= FieldCount; field++)
        {
            string? error = null;
            if (field > fields.Length)
                error = $"Live record: field {field} is missing; the record has {fields.Length}.";
            else
            {
                var pieces = fields[field - 1].Split('-');
                if (pieces.Length < 2)
                    error = $"Live record: field {field} ('{fields[field - 1].Trim()}') has no dash before its value.";
                else
                {
                    string value = pieces[1];
                    bool ok = field switch
                    {
                        1 => TryReadWhole(value, out rate),
                        2 => TryReadNumber(value, out version),
                        3 => TryReadTruth(value, out force),
                        4 => TryReadWhole(value, out ads),
                        _ => TryReadTruth(value, out poster),
                    };
                    if (!ok) error = $"Live record: the value '{value.Trim()}' of field {field} is not {Syntax[field]}.";
                }
            }
            if (error is not null) return new LiveRecord(fields, field - 1, rate, version, force, ads, poster, error);
        }
        return new LiveRecord(fields, FieldCount, rate, version, force, ads, poster, null);
    }

    /// <summary>A decimal number with "." as the point, whatever the machine's culture; no sign, no exponent, finite.</summary>
    public static bool TryReadNumber(string text, out float value) =>
        float.TryParse(text.Trim(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    static bool TryReadWhole(string text, out int value) =>
        int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out value);

    static bool TryReadTruth(string text, out bool value)
    {
        var t = text.Trim();
        value = t.Equals("true", StringComparison.OrdinalIgnoreCase);
        return value || t.Equals("false", StringComparison.OrdinalIgnoreCase);
    }
}

/// <summary>
/// The marketing record as read from its text: three comma-separated fields (poster image link, game link, game
/// name), each trimmed. Reading stops at the first missing field; <see cref="Read"/> says how many hold.
/// </summary>
public readonly record struct MarketingRecord(string[] Fields, int Read, string TextureLink, string AppLink, string AppName, string? Error)
{
    public const int FieldCount = 3;

    public bool Complete => Read == FieldCount;

    /// <summary>Reads <paramref name="text"/>; never throws, whatever the text.</summary>
    public static MarketingRecord Parse(string text)
    {
        var fields = text.Split(',');
        string At(int field) => field <= fields.Length ? fields[field - 1].Trim() : "";
        int read = Math.Min(fields.Length, FieldCount);
        string? error = read < FieldCount ? $"Marketing record: field {read + 1} is missing; the record has {fields.Length}." : null;
        return new MarketingRecord(fields, read, At(1), At(2), read >= 3 ? At(3) : "", error);
    }
}
