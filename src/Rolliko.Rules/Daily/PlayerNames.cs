using System.Globalization;

namespace Vantrel.Rolliko.Daily;

/// <summary>
/// What a display name on the leaderboard may be, the one rule the game (the Daily screen, --name) and the server
/// both apply: 1 to 16 characters as a reader counts them, none of them control or invisible formatting ones (a
/// bidi override would turn the board around), no spaces around it.
/// </summary>
public static class PlayerNames
{
    public const int MaxLength = 16;
    public static readonly string TooLong = $"a name has at most {MaxLength} characters";

    /// <summary>Why <paramref name="name"/> cannot be a name, or null when it can.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "a name needs at least one character";
        // Text elements, so an accented letter or an emoji counts as one; the UTF-16 bound keeps a pile of combining marks out.
        if (name.Length > MaxLength * 4 || new StringInfo(name).LengthInTextElements > MaxLength)
            return TooLong;
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (char.IsHighSurrogate(c) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c)) return "a name must be valid text";
            if (char.GetUnicodeCategory(c) is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator)
                return "a name cannot hold control or invisible characters";
        }
        if (name.Trim() != name) return "a name cannot start or end with a space";
        return null;
    }
}
