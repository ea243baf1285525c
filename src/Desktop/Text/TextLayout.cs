using RiffRivals.Platform.UI;

namespace RiffRivals.Desktop.Text;

/// <summary>One character placed on a line, with its style.</summary>
public readonly record struct PlacedChar(int CodePoint, float X, float Advance, float Size, bool Bold, Color? Color);

/// <summary>
/// width doubles as the x of the next character, so characters must be added in order, left to
/// right.
/// </summary>
public sealed class TextLine
{
    public readonly List<PlacedChar> chars = new();
    public float width, height;
}

/// <summary>
/// Lays styled runs out in lines: explicit newlines, then wrapping where <see cref="LineBreaks"/>
/// allows (at spaces, between Chinese characters) when a line is wider than the box, and
/// anywhere only when a single word is wider than the box.
/// </summary>
public static class TextLayout
{
    public static List<TextLine> Lay(IEnumerable<TextRun> runs, float basePx, float scale, float maxWidth, Func<int, float, float> advance)
    {
        var lines = new List<TextLine> { new() };
        var line = lines[0];
        // the index of the first character that may begin the next line, and whether a space before it goes
        int lastBreak = -1;
        bool breakAtSpace = false;
        int previous = -1;
        foreach (var run in runs)
        {
            float px = run.size.HasValue ? run.size.Value * scale : basePx;
            foreach (var rune in run.text.EnumerateRunes())
            {
                int cp = rune.Value;
                if (cp == '\r') continue;
                if (cp == '\n') { line = NewLine(lines, basePx); lastBreak = -1; previous = -1; continue; }
                float adv = advance(cp, px);
                if (previous >= 0 && previous != ' ' && cp != ' ' && LineBreaks.Between(previous, cp)) { lastBreak = line.chars.Count; breakAtSpace = false; }
                if (maxWidth > 0 && line.width + adv > maxWidth + 0.5f && line.chars.Count > 0 && cp != ' ')
                {
                    var next = NewLine(lines, basePx);
                    if (lastBreak > 0)
                    {
                        // move what follows the last place a line may break down
                        var moved = line.chars.Skip(lastBreak).ToList();
                        line.chars.RemoveRange(breakAtSpace ? lastBreak - 1 : lastBreak, line.chars.Count - lastBreak + (breakAtSpace ? 1 : 0));
                        Measure(line, basePx);
                        foreach (var m in moved) Append(next, m.CodePoint, m.Size, m.Bold, m.Color, advance(m.CodePoint, m.Size));
                    }
                    line = next;
                    lastBreak = -1;
                }
                Append(line, cp, px, run.bold, run.color, adv);
                if (cp == ' ') { lastBreak = line.chars.Count; breakAtSpace = true; }
                previous = cp;
            }
        }
        foreach (var l in lines) if (l.chars.Count == 0) l.height = basePx;
        return lines;
    }

    static TextLine NewLine(List<TextLine> lines, float basePx)
    {
        var l = new TextLine { height = basePx };
        lines.Add(l);
        return l;
    }

    static void Append(TextLine line, int cp, float px, bool bold, Color? color, float adv)
    {
        line.chars.Add(new PlacedChar(cp, line.width, adv, px, bold, color));
        line.width += adv;
        line.height = MathF.Max(line.height, px);
    }

    static void Measure(TextLine line, float basePx)
    {
        if (line.chars.Count == 0) { line.width = 0; line.height = basePx; return; }
        var last = line.chars[^1];
        line.width = last.X + last.Advance;
        line.height = line.chars.Max(c => c.Size);
    }
}
