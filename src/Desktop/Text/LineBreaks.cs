namespace RiffRivals.Desktop.Text;

/// <summary>
/// Where a line may be broken. After a space, as everywhere; between two Chinese (or Japanese)
/// characters, which are written without spaces, except before a closing mark (，。！？、」…)
/// or after an opening one (「（…), which stay with their neighbour. Latin words and Korean words
/// (written with spaces between them) are never broken inside.
/// </summary>
public static class LineBreaks
{
    /// <summary>May a line end after <paramref name="before"/> and the next begin with <paramref name="after"/>?</summary>
    public static bool Between(int before, int after)
    {
        if (before == ' ') return true;
        if (after == ' ' || IsClosing(after) || IsOpening(before)) return false;
        return IsIdeographic(before) || IsIdeographic(after);
    }

    /// <summary>Han, kana and the CJK marks: each character a word of its own for breaking.</summary>
    public static bool IsIdeographic(int cp) =>
        cp is >= 0x2E80 and <= 0x2FFF      // radicals
            or >= 0x3000 and <= 0x30FF     // CJK marks, hiragana, katakana
            or >= 0x3400 and <= 0x4DBF     // extension A
            or >= 0x4E00 and <= 0x9FFF     // unified ideographs
            or >= 0xF900 and <= 0xFAFF     // compatibility ideographs
            or >= 0xFF00 and <= 0xFF60     // full-width forms
            or >= 0x20000 and <= 0x3FFFF;  // the supplementary planes' ideographs

    /// <summary>Marks that never begin a line.</summary>
    public static bool IsClosing(int cp) => Closing.Contains(cp);

    /// <summary>Marks that never end a line.</summary>
    public static bool IsOpening(int cp) => Opening.Contains(cp);

    static readonly HashSet<int> Closing = [.. "，。、！？：；）」』》〉】〕］｝〗〙～…‥·・ー々ゝゞぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮ,.!?:;)]}%".Select(c => (int)c)];
    static readonly HashSet<int> Opening = [.. "（「『《〈【〔［｛〖〘([{".Select(c => (int)c)];
}
