/*
 * Builds SVG figures as text appended to the caller's Html body, one call per chart, with no state
 * kept between calls. Both chart methods take their scale from NiceCeiling, turn each value into a
 * length as its share of that scale, and write coordinates through N. Bars draws grouped columns
 * with grid lines and a legend; HorizontalBars draws one row per label and grows in height with
 * them. Values are matched to labels by position, so each list of values needs at least as many
 * entries as there are labels.
 */
using System.Globalization;

namespace Spinblade.Server.Pages;

/// <summary>
/// Charts drawn on the server as inline SVG: no script, no picture files, colours from the style sheet's classes (the
/// page's policy allows no inline style). Each bar names its figure in a tooltip; the table beside a chart has them all.
/// </summary>
public static class Charts
{
    /// <summary>
    /// Left leaves room for the scale's figures and Bottom for the labels under the bars, so the
    /// vertical plot is 240 - 16 - 46 = 178 high. HorizontalBars shares only Top.
    /// </summary>
    const float Height = 240, Left = 52, Right = 12, Top = 16, Bottom = 46;

    /// <summary>
    /// SVG numbers need "." as the decimal point, so the server's culture must not decide it.
    /// </summary>
    static string N(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);

    /// <summary>A round top for the scale: 1, 2 or 5 times a power of ten, at least the largest value.</summary>
    public static long NiceCeiling(long max)
    {
        // Never returning 0 lets the callers divide by the result, even when there are no values
        // or only zeros.
        if (max <= 1) return 1;
        long power = 1;
        while (power * 10 <= max) power *= 10;
        // Here power <= max < 10 * power, so the last step is enough at the latest: 130 gives 200,
        // and 700 gives 1000.
        foreach (long step in new long[] { 1, 2, 5, 10 })
            if (step * power >= max) return step * power;
        return 10 * power;
    }

    /// <summary>Vertical bars, one group per label and one bar per series in each group.</summary>
    public static void Bars(Html body, string id, string title, IReadOnlyList<string> labels, IReadOnlyList<(string Name, string Css, List<long> Values)> series)
    {
        int groups = Math.Max(1, labels.Count);
        const float width = 480f;
        float group = (width - Left - Right) / groups;
        // Bars share 80% of the group within 2 to 28 pixels, and the rest is the gap. Seven labels
        // with two series give groups of 59.4, bars of 23.8 and a gap of 11.9.
        float bar = Math.Clamp(group * 0.8f / series.Count, 2f, 28f), gap = group - bar * series.Count;
        float plot = Height - Top - Bottom;
        // All series share one scale, so their bars compare. Max would throw on an empty sequence,
        // hence the 0.
        long top = NiceCeiling(series.SelectMany(s => s.Values).DefaultIfEmpty(0).Max());

        // The title's id is made from the chart's id, so charts on one page need different ids.
        body.Raw($"<figure class=\"chart\" id=\"{id}\"><svg viewBox=\"0 0 {N(width)} {N(Height)}\" width=\"{N(width)}\" height=\"{N(Height)}\" role=\"img\" aria-labelledby=\"{id}-title\">")
            .Raw($"<title id=\"{id}-title\">").Text(title).Raw("</title>");
        foreach (double share in new[] { 0.0, 0.5, 1.0 })
        {
            // SVG's y grows downwards, so share 0 lies at 194 and share 1 at 16.
            float y = Top + plot * (float)(1 - share);
            body.Raw($"<line class=\"grid\" x1=\"{N(Left)}\" x2=\"{N(width - Right)}\" y1=\"{N(y)}\" y2=\"{N(y)}\"/>")
                .Raw($"<text class=\"tick\" x=\"{N(Left - 6)}\" y=\"{N(y + 4)}\" text-anchor=\"end\">").Text(((long)Math.Round(top * share)).ToString("N0", CultureInfo.InvariantCulture)).Raw("</text>");
        }
        if (labels.Count == 0)
            body.Raw($"<text class=\"tick\" x=\"{N(width / 2)}\" y=\"{N(Top + plot / 2)}\" text-anchor=\"middle\">No figures in these days</text>");
        // As many labels as fit: about one for every 64 pixels.
        int every = Math.Max(1, (int)Math.Ceiling(labels.Count * 64.0 / (width - Left - Right)));
        for (int g = 0; g < labels.Count; g++)
        {
            float x0 = Left + g * group + gap / 2;
            for (int s = 0; s < series.Count; s++)
            {
                long value = series[s].Values[g];
                // The float plot comes first, so this is no whole-number division: 50 on a scale
                // of 200 is 44.5 high.
                float h = plot * value / top;
                body.Raw($"<rect class=\"bar {series[s].Css}\" x=\"{N(x0 + s * bar)}\" y=\"{N(Top + plot - h)}\" width=\"{N(Math.Max(1, bar - 1))}\" height=\"{N(h)}\"><title>")
                    .Text($"{series[s].Name}, {labels[g]}: {value.ToString("N0", CultureInfo.InvariantCulture)}").Raw("</title></rect>");
            }
            if (g % every == 0)
                body.Raw($"<text class=\"tick\" x=\"{N(x0 + series.Count * bar / 2)}\" y=\"{N(Height - Bottom + 16)}\" text-anchor=\"middle\">").Text(labels[g]).Raw("</text>");
        }
        body.Raw("</svg><figcaption><ul class=\"legend\">");
        foreach (var (name, css, _) in series)
            body.Raw($"<li><svg width=\"12\" height=\"12\" aria-hidden=\"true\"><rect class=\"bar {css}\" width=\"12\" height=\"12\" rx=\"2\"/></svg>").Text(name).Raw("</li>");
        body.Raw("</ul></figcaption></figure>");
    }

    /// <summary>One horizontal bar per label, its value written at its end.</summary>
    public static void HorizontalBars(Html body, string id, string title, IReadOnlyList<string> labels, IReadOnlyList<long> values)
    {
        const float row = 22, labelWidth = 200, width = 560, valueRoom = 70;
        float height = Top + labels.Count * row + 8;
        long top = NiceCeiling(values.DefaultIfEmpty(0).Max());
        // This leaves 290 for the longest bar, with 70 after it for the written value.
        float room = width - labelWidth - valueRoom;
        body.Raw($"<figure class=\"chart\" id=\"{id}\"><svg viewBox=\"0 0 {N(width)} {N(height)}\" width=\"{N(width)}\" height=\"{N(height)}\" role=\"img\" aria-labelledby=\"{id}-title\">")
            .Raw($"<title id=\"{id}-title\">").Text(title).Raw("</title>");
        for (int i = 0; i < labels.Count; i++)
        {
            float y = Top + i * row;
            float w = room * values[i] / top;
            // A value above zero gets at least one pixel, so it stays distinct from zero, which
            // draws no width.
            body.Raw($"<text class=\"tick\" x=\"{N(labelWidth - 8)}\" y=\"{N(y + 14)}\" text-anchor=\"end\">").Text(labels[i]).Raw("</text>")
                .Raw($"<rect class=\"bar s1\" x=\"{N(labelWidth)}\" y=\"{N(y + 3)}\" width=\"{N(Math.Max(values[i] > 0 ? 1 : 0, w))}\" height=\"{N(row - 6)}\"><title>")
                .Text($"{labels[i]}: {values[i].ToString("N0", CultureInfo.InvariantCulture)}").Raw("</title></rect>")
                .Raw($"<text class=\"value\" x=\"{N(labelWidth + w + 6)}\" y=\"{N(y + 14)}\">").Text(values[i].ToString("N0", CultureInfo.InvariantCulture)).Raw("</text>");
        }
        body.Raw("</svg></figure>");
    }
}
