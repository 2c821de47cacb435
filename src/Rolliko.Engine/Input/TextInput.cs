using System.Text;

namespace Rolliko.Engine;

/// <summary>What a key does to a line of text: put a character in, or an edit of the line.</summary>
public enum TextEdit : byte { Insert, Backspace, Delete, Left, Right, Home, End, Enter, Escape }

/// <summary>One typed character (<see cref="TextEdit.Insert"/> with its code point) or one edit key.</summary>
public readonly record struct TextInput(TextEdit Edit, int CodePoint = 0)
{
    public static TextInput Char(Rune r) => new(TextEdit.Insert, r.Value);
}
