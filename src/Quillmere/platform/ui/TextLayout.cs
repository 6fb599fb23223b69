namespace Quillmere.Platform.UI;

/// <summary>
/// Breaks text into lines that fit a width, the way labels are drawn: explicit line breaks are kept,
/// lines break between words (runs of spaces at a break are dropped), and a word wider than the whole
/// width is split between characters. Pure function of its arguments; any thread the measurer allows.
/// </summary>
public static class TextLayout
{
    public static List<string> Wrap(ITextMeasurer measurer, string text, float fontSize, bool bold, float maxWidth)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (maxWidth <= 0 || Fits(measurer, paragraph, fontSize, bold, maxWidth))
            {
                lines.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (Fits(measurer, candidate, fontSize, bold, maxWidth))
                {
                    line = candidate;
                    continue;
                }
                if (line.Length > 0) lines.Add(line);
                line = word;
                // A word too long for a line of its own is cut where it stops fitting.
                while (!Fits(measurer, line, fontSize, bold, maxWidth) && line.Length > 1)
                {
                    var cut = 1;
                    while (cut < line.Length && Fits(measurer, line[..(cut + 1)], fontSize, bold, maxWidth)) cut++;
                    lines.Add(line[..cut]);
                    line = line[cut..];
                }
            }
            lines.Add(line);
        }
        return lines;
    }

    private static bool Fits(ITextMeasurer measurer, string text, float fontSize, bool bold, float maxWidth) =>
        measurer.Measure(text, fontSize, bold).X <= maxWidth + 0.01f;
}
