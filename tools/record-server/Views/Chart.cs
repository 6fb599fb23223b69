/*
 * Draws the chart by plain arithmetic into one SVG string, with no drawing library. Render fixes
 * the measures, lays down the grid, then gives each result a slot of equal width with two overlaid
 * bars from Bar and two lines of text, the upper one cut to size by Short. SVG paints in document
 * order, so grid, wide bar and narrow bar must be appended in that sequence.
 */
using System.Globalization;
using System.Text;

using Quillmere.RecordServer.Storage;

namespace Quillmere.RecordServer.Views;

/// <summary>
/// The results-by-problem chart, drawn on the server as SVG: per problem a bar of the share of the
/// students who tried it that were right at the first try and, behind it, the share that solved it. Pure.
/// </summary>
public static class Chart
{
    /// <summary>
    /// Results are drawn left to right in the order given. An empty list still yields a valid chart
    /// with just the grid.
    /// </summary>
    public static string Render(IReadOnlyList<ProblemResult> results)
    {
        const int barWidth = 46, gap = 26, left = 48, top = 16, height = 200, bottom = 44;
        // Grows by 72 for each problem: three results give 48 + 3 * 72 + 26 = 290. Math.Max keeps
        // room for one slot when there are none, giving 146.
        var width = left + Math.Max(1, results.Count) * (barWidth + gap) + gap;
        var svg = new StringBuilder();
        svg.Append("<svg class=\"chart\" xmlns=\"http://www.w3.org/2000/svg\" role=\"img\" width=\"").Append(width)
            .Append("\" viewBox=\"0 0 ")
            .Append(width).Append(' ').Append(top + height + bottom)
            .Append("\" aria-label=\"Share of students right at the first try, per problem\">");
        // SVG's y runs downwards, so the percentage is subtracted from the base line at 216: 0%
        // lies at 216, 25% at 166 and 100% at 16.
        for (var p = 0; p <= 100; p += 25)
        {
            var y = top + height - height * p / 100;
            svg.Append("<line x1=\"").Append(left).Append("\" x2=\"").Append(width - 6).Append("\" y1=\"").Append(y)
                .Append("\" y2=\"").Append(y).Append("\" stroke=\"#e5e7eb\"/>")
                .Append("<text x=\"").Append(left - 6).Append("\" y=\"").Append(y + 4)
                .Append("\" text-anchor=\"end\" font-size=\"11\" fill=\"#5b6472\">").Append(p).Append("%</text>");
        }

        for (var i = 0; i < results.Count; i++)
        {
            var r = results[i];
            var x = left + gap + i * (barWidth + gap);
            // The cast comes before the division, as whole numbers would turn 3 / 4 into 0. Zero
            // students counts as a share of 0, because 0.0 / 0 is NaN and would end up in the
            // attributes.
            var correct = r.Students == 0 ? 0 : (double)r.Correct / r.Students;
            var first = r.Students == 0 ? 0 : (double)r.CorrectFirstTry / r.Students;
            // The narrower bar is drawn second and set in by 6 on both sides, so the edges of the
            // wider one stay visible even where the shares are equal.
            Bar(svg, x, top, height, barWidth, correct, "#cfe3db");
            Bar(svg, x + 6, top, height, barWidth - 12, first, "#2f6f5e");
            // Both texts are centred under the bar. The percentage is the first-try share, not the
            // solved one, and Math.Round takes halves to the even number: 1 of 8 is 12.5 and shows
            // as 12%.
            svg.Append("<text x=\"").Append(x + barWidth / 2).Append("\" y=\"").Append(top + height + 16)
                .Append("\" text-anchor=\"middle\" font-size=\"14\" fill=\"#1f2a37\">")
                .Append(Html.H(Short(r.ProblemNumber))).Append("</text>")
                .Append("<text x=\"").Append(x + barWidth / 2).Append("\" y=\"").Append(top + height + 34)
                .Append("\" text-anchor=\"middle\" font-size=\"11\" fill=\"#5b6472\">")
                .Append(Math.Round(first * 100).ToString(CultureInfo.InvariantCulture)).Append("%</text>");
        }

        return svg.Append("</svg>").ToString();
    }

    /// <summary>
    /// Takes a share from 0 to 1 and grows the bar upwards from the base line: 2 of 3 gives a
    /// height of 133.3 and a y of 82.7. The invariant culture keeps the decimal point, since a
    /// comma would break the SVG number.
    /// </summary>
    private static void Bar(StringBuilder svg, int x, int top, int height, int width, double share, string colour)
    {
        var h = Math.Round(height * share, 1);
        svg.Append("<rect x=\"").Append(x).Append("\" y=\"").Append((top + height - h).ToString(CultureInfo.InvariantCulture))
            .Append("\" width=\"").Append(width).Append("\" height=\"").Append(h.ToString(CultureInfo.InvariantCulture))
            .Append("\" rx=\"3\" fill=\"").Append(colour).Append("\"/>");
    }

    /// <summary>
    /// Six characters pass unchanged; longer text keeps five and an ellipsis, so "1234567" becomes
    /// "12345…" and the label is never longer than six.
    /// </summary>
    private static string Short(string text) => text.Length <= 6 ? text : text[..5] + "\u2026";
}
