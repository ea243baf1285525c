namespace RiffRivals.Game;

/// <summary>
/// The tag form StepMania's files are written in: <c>#KEY:value;</c>, a value running over lines
/// up to its semicolon, <c>//</c> comments to the end of a line. Each tag keeps the line its value starts on.
/// </summary>
public static class ChartTags
{
    public readonly record struct Tag(string key, string value, int line);

    public static List<Tag> Read(string text)
    {
        var tags = new List<Tag>();
        var lines = text.Split('\n');
        string? key = null;
        int keyLine = 0;
        var value = new System.Text.StringBuilder();
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            int comment = line.IndexOf("//", StringComparison.Ordinal);
            if (comment >= 0) line = line[..comment];
            int at = 0;
            while (at < line.Length)
            {
                if (key == null)
                {
                    int hash = line.IndexOf('#', at);
                    if (hash < 0) break;
                    int colon = line.IndexOf(':', hash);
                    if (colon < 0) throw new ChartUnreadableException(i + 1, $"tag '{Quote(line[hash..])}' has no ':'");
                    key = line[(hash + 1)..colon].Trim().ToUpperInvariant();
                    keyLine = i + 1;
                    value.Clear();
                    at = colon + 1;
                    continue;
                }
                int end = line.IndexOf(';', at);
                // a tag whose semicolon was forgotten ends where the next tag starts
                if (at == 0 && line.TrimStart().StartsWith('#') && value.Length > 0)
                {
                    tags.Add(new Tag(key, value.ToString(), keyLine));
                    key = null;
                    continue;
                }
                if (end < 0) { value.Append(line, at, line.Length - at); break; }
                value.Append(line, at, end - at);
                tags.Add(new Tag(key, value.ToString(), keyLine));
                key = null;
                at = end + 1;
            }
            // the value keeps one line break a line, so a place in it maps back to the file's line
            if (key != null) value.Append('\n');
        }
        if (key != null) tags.Add(new Tag(key, value.ToString(), keyLine));
        return tags;
    }

    /// <summary>At most 40 characters of a piece of a file, for a message.</summary>
    public static string Quote(string s)
    {
        s = s.Trim();
        return s.Length <= 40 ? s : s[..40] + "…";
    }
}
