// Text layout: where UI text breaks into lines and where each line goes in its rectangle, whatever font draws it.
using System.Numerics;

namespace Upright.Engine;

/// <summary>Breaks text into lines that fit a width: at explicit line breaks, then between words, then inside a word too long for a line.</summary>
public static class TextLayout
{
    public static List<string> BreakLines(string text, float maxWidth, bool wrap, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || maxWidth <= 0 || measure(paragraph) <= maxWidth) { lines.Add(paragraph); continue; }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (measure(candidate) <= maxWidth) { line = candidate; continue; }
                if (line.Length > 0) lines.Add(line);
                line = word;
                while (line.Length > 1 && measure(line) > maxWidth)
                {
                    int fit = 1;
                    while (fit < line.Length - 1 && measure(line[..(fit + 1)]) <= maxWidth) fit++;
                    lines.Add(line[..fit]);
                    line = line[fit..];
                }
            }
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>Top-left corner of each line inside <paramref name="rect"/> (x, y, width, height; y down) for an alignment.</summary>
    public static Vector2[] Place(IReadOnlyList<float> lineWidths, Vector4 rect, TextAnchor alignment, float fontSize, float lineSpacing)
    {
        float lineHeight = fontSize * lineSpacing;
        float block = lineWidths.Count * lineHeight - (lineHeight - fontSize);
        int col = (int)alignment % 3, row = (int)alignment / 3; // upper/middle/lower × left/centre/right
        float y = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.W - block) / 2f,
            _ => rect.Y + rect.W - block,
        };
        var at = new Vector2[lineWidths.Count];
        for (int i = 0; i < at.Length; i++, y += lineHeight)
        {
            float w = lineWidths[i];
            float x = col switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Z - w) / 2f,
                _ => rect.X + rect.Z - w,
            };
            at[i] = new Vector2(x, y);
        }
        return at;
    }
}
