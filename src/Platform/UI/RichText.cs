/*
 * Turns marked-up text into runs in reading order, each with the style in force where it stands.
 * Parse scans once, hands each bracketed body to TryTag and changes its style state only when the
 * tag applies. Plain characters gather in a buffer that is flushed before each change, so a run
 * never mixes styles. Strip joins the runs of the same scan, so it keeps rejected tags as text
 * too.
 */
using System.Globalization;
using System.Text;

namespace RiffRivals.Platform.UI;

/// <summary>A stretch of text with one style.</summary>
public readonly record struct TextRun(string text, bool bold, Color? color, float? size);

/// <summary>
/// Splits rich text into styled runs: &lt;b&gt;, &lt;color=#rrggbb|#rrggbbaa|name&gt; and
/// &lt;size=N&gt;, nested, each closed by its own end tag. A tag that is not one of these, or
/// is malformed, stays in the text as written, so a stray '&lt;' never swallows words.
/// </summary>
public static class RichText
{
    public static List<TextRun> Parse(string text)
    {
        var runs = new List<TextRun>();
        var sb = new StringBuilder();
        // Bold is a nesting depth, while colours and sizes are stacks, so an end tag restores the
        // outer value. The three are tracked apart and may overlap: in
        // <b><color=red>x</b>y</color>, x is bold red and y only red.
        int bold = 0;
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();

        void Flush()
        {
            // Adjacent tags therefore leave no empty run, and empty text gives an empty list.
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), bold > 0, colors.Count > 0 ? colors.Peek() : null, sizes.Count > 0 ? sizes.Peek() : null));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            // In "a < b <b>c" the first '<' pairs with the only '>', and the body fails in TryTag.
            // Just that '<' is then appended, so the scan still reaches the real tag.
            int close = ch == '<' ? text.IndexOf('>', i + 1) : -1;
            if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), out var tag))
            {
                // An end tag with nothing open stays as text, which also keeps Pop off an empty
                // stack.
                bool applies = tag.kind switch
                {
                    TagKind.Bold => true,
                    TagKind.Color or TagKind.Size => true,
                    TagKind.EndBold => bold > 0,
                    TagKind.EndColor => colors.Count > 0,
                    TagKind.EndSize => sizes.Count > 0,
                    _ => false,
                };
                if (applies)
                {
                    // Must precede the switch, because Flush reads the current style.
                    Flush();
                    switch (tag.kind)
                    {
                        case TagKind.Bold: bold++; break;
                        case TagKind.EndBold: bold--; break;
                        case TagKind.Color: colors.Push(tag.color); break;
                        case TagKind.EndColor: colors.Pop(); break;
                        case TagKind.Size: sizes.Push(tag.size); break;
                        case TagKind.EndSize: sizes.Pop(); break;
                    }
                    i = close + 1;
                    continue;
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>The text without its tags.</summary>
    public static string Strip(string text) => string.Concat(Parse(text).Select(r => r.text));

    enum TagKind { Bold, EndBold, Color, EndColor, Size, EndSize }

    readonly record struct Tag(TagKind kind, Color color, float size);

    static bool TryTag(ReadOnlySpan<char> body, out Tag tag)
    {
        tag = default;
        var s = body.Trim().ToString();
        switch (s.ToLowerInvariant())
        {
            case "b": tag = new(TagKind.Bold, default, 0); return true;
            case "/b": tag = new(TagKind.EndBold, default, 0); return true;
            case "/color": tag = new(TagKind.EndColor, default, 0); return true;
            case "/size": tag = new(TagKind.EndSize, default, 0); return true;
        }
        int eq = s.IndexOf('=');
        // Rejects a body with no '=' or with nothing before it.
        if (eq <= 0) return false;
        var name = s[..eq].Trim().ToLowerInvariant();
        var value = s[(eq + 1)..].Trim().Trim('"', '\'');
        if (name == "color" && Color.TryParse(value, out var c)) { tag = new(TagKind.Color, c, 0); return true; }
        // NaN and infinity can parse as floats, hence the finite check; <size=0> stays as text.
        if (name == "size" && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && n > 0 && float.IsFinite(n))
        { tag = new(TagKind.Size, default, n); return true; }
        return false;
    }
}
