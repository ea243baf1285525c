using System.Globalization;
using System.Text;

namespace RiffRivals.Platform.UI;

/// <summary>
/// One line of editable text: a caret, a selection, the editing keys and typed text from the
/// keyboard's input method. Positions are in UTF-16 units but always stand between two text
/// elements, so a caret never splits a surrogate pair or a letter from its combining marks.
/// </summary>
public sealed class TextField
{
    readonly StringBuilder text = new();
    int caret, anchor;

    /// <summary>At most this many text elements; longer typing or pasting is cut.</summary>
    public int maxLength = 64;
    /// <summary>Shows dots instead of the text (a password).</summary>
    public bool masked;

    public string Text => text.ToString();
    public int Caret => caret;
    public bool HasSelection => caret != anchor;
    public (int start, int end) Selection => (Math.Min(caret, anchor), Math.Max(caret, anchor));

    /// <summary>What a label shows: the text, or one dot a text element when masked.</summary>
    public string Shown => masked ? new string('•', Elements(Text)) : Text;

    /// <summary>The caret's place in <see cref="Shown"/>.</summary>
    public int ShownCaret => masked ? Elements(Text[..caret]) : caret;

    public void SetText(string value)
    {
        text.Clear();
        text.Append(Clean(value, maxLength));
        caret = anchor = text.Length;
    }

    public void Clear() => SetText("");

    /// <summary>Types or pastes: replaces the selection. Line breaks and control characters are dropped.</summary>
    public void Insert(string typed)
    {
        var (start, end) = Selection;
        var clean = Clean(typed, int.MaxValue);
        int room = maxLength - Elements(Text) + Elements(Text[start..end]);
        if (room <= 0 || clean.Length == 0) return;
        clean = Cut(clean, room);
        text.Remove(start, end - start);
        text.Insert(start, clean);
        caret = anchor = start + clean.Length;
    }

    public void Backspace()
    {
        if (DeleteSelection()) return;
        if (caret == 0) return;
        int from = Previous(caret);
        text.Remove(from, caret - from);
        caret = anchor = from;
    }

    public void Delete()
    {
        if (DeleteSelection()) return;
        if (caret == text.Length) return;
        int to = Next(caret);
        text.Remove(caret, to - caret);
        anchor = caret;
    }

    public void Left(bool select) => MoveTo(!select && HasSelection ? Selection.start : caret == 0 ? 0 : Previous(caret), select);
    public void Right(bool select) => MoveTo(!select && HasSelection ? Selection.end : caret == text.Length ? caret : Next(caret), select);
    public void Home(bool select) => MoveTo(0, select);
    public void End(bool select) => MoveTo(text.Length, select);

    public void SelectAll()
    {
        anchor = 0;
        caret = text.Length;
    }

    void MoveTo(int position, bool select)
    {
        caret = position;
        if (!select) anchor = caret;
    }

    bool DeleteSelection()
    {
        if (!HasSelection) return false;
        var (start, end) = Selection;
        text.Remove(start, end - start);
        caret = anchor = start;
        return true;
    }

    /// <summary>
    /// Takes this frame's editing keys (repeating while held) and typed text. Ctrl+V pastes what
    /// <paramref name="clipboard"/> gives, Ctrl+A selects all; Shift with an arrow, Home or End selects.
    /// </summary>
    public void Edit(Input input, Func<string?>? clipboard = null)
    {
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        if (input.GetKeyRepeat(Key.Backspace)) Backspace();
        if (input.GetKeyRepeat(Key.Delete)) Delete();
        if (input.GetKeyRepeat(Key.Left)) Left(shift);
        if (input.GetKeyRepeat(Key.Right)) Right(shift);
        if (input.GetKeyDown(Key.Home)) Home(shift);
        if (input.GetKeyDown(Key.End)) End(shift);
        if (ctrl && input.GetKeyDown(Key.A)) SelectAll();
        if (ctrl && input.GetKeyDown(Key.V) && clipboard?.Invoke() is { Length: > 0 } pasted) Insert(pasted);
        // with Ctrl held the letters are shortcuts, not text
        if (!ctrl && input.typedText.Length > 0) Insert(input.typedText);
    }

    int Previous(int at)
    {
        int last = 0;
        var s = Text;
        foreach (int start in Starts(s))
        {
            if (start >= at) break;
            last = start;
        }
        return last;
    }

    int Next(int at)
    {
        var s = Text;
        foreach (int start in Starts(s)) if (start > at) return start;
        return s.Length;
    }

    static int[] Starts(string s) => StringInfo.ParseCombiningCharacters(s);

    /// <summary>
    /// The field as rich text: the selection on <paramref name="selection"/>, a caret bar where the
    /// caret stands when <paramref name="caretOn"/>. What was typed is never read as a tag.
    /// </summary>
    public string RichShown(bool caretOn, string selection = "#5fd4ff", string caretColor = "#ffe45f")
    {
        var shown = Shown;
        int c = ShownCaret;
        int a = masked ? Elements(Text[..anchor]) : anchor;
        int s0 = Math.Min(a, c), s1 = Math.Max(a, c);
        var bar = caretOn ? "<color=" + caretColor + ">|</color>" : "";
        var sel = s1 > s0 ? "<color=" + selection + ">" + Plain(shown[s0..s1]) + "</color>" : "";
        var sb = new StringBuilder(Plain(shown[..s0]));
        if (c == s0) sb.Append(bar).Append(sel);
        else sb.Append(sel).Append(bar);
        sb.Append(Plain(shown[s1..]));
        return sb.ToString();
    }

    // a zero-width space after each '<' keeps typed text out of the tag reader
    static string Plain(string s) => s.Replace("<", "<\u200B", StringComparison.Ordinal);

    public static int Elements(string s) => new StringInfo(s).LengthInTextElements;

    /// <summary>The first <paramref name="count"/> text elements.</summary>
    static string Cut(string s, int count)
    {
        var info = new StringInfo(s);
        return info.LengthInTextElements <= count ? s : info.SubstringByTextElements(0, count);
    }

    static string Clean(string s, int max)
    {
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsControl(c)) continue;
            // a half of a surrogate pair on its own is no character
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { sb.Append(c).Append(s[++i]); }
                continue;
            }
            if (char.IsLowSurrogate(c)) continue;
            sb.Append(c);
        }
        return Cut(sb.ToString(), max);
    }
}
