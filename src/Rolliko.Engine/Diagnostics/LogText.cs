using System.Text;

namespace Rolliko.Engine;

/// <summary>One log entry is one line: control characters from outside (file names, keys) are written as escapes.</summary>
public static class LogText
{
    public static string Escape(string s)
    {
        var i = 0;
        while (i < s.Length && !NeedsEscape(s[i])) i++;
        if (i == s.Length) return s;
        var sb = new StringBuilder(s.Length + 16).Append(s, 0, i);
        for (; i < s.Length; i++)
        {
            var c = s[i];
            if (!NeedsEscape(c)) { sb.Append(c); continue; }
            sb.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => $"\\u{(int)c:x4}",
            });
        }
        return sb.ToString();
    }

    // C0, DEL, C1, and the line and paragraph separators.
    private static bool NeedsEscape(char c) => c < 0x20 || (c >= 0x7f && c <= 0x9f) || c == '\u2028' || c == '\u2029';
}
