using System.Globalization;
using System.Text;

namespace Rolliko.Engine;

/// <summary>
/// A line of text the player types into. Keys reach it through the input queue while it has the focus (a click or a
/// tap on it gives it the focus), applied in its Update in the order they came. It keeps the caret between whole
/// characters (an accented letter or an emoji is one), holds at most <see cref="MaxLength"/> of them and no control
/// characters, and says when Enter or Esc is pressed in it; what the text means is the game's.
/// Typing is not recorded in replays: a field's text may steer nothing but what the game saves of it.
/// </summary>
public sealed class TextField : Behaviour
{
    /// <summary>Keys kept for one frame; more than a hand types in a frame are dropped.</summary>
    public const int MaxPending = 64;

    /// <summary>Shows the text; the front end draws the caret in it.</summary>
    public Label Label = null!;
    /// <summary>Characters (text elements) the field holds at most.</summary>
    public int MaxLength = 64;
    /// <summary>The caret blinks; off, it stays (reduced motion).</summary>
    public bool Blink = true;

    private readonly TextInput[] _pending = new TextInput[MaxPending];
    private int _count;
    private double _shownSince;
    private UiElement? _element;
    private string _set = "";

    public string Text { get; private set; } = "";
    /// <summary>Where the caret is, as an index into <see cref="Text"/>; always at the start of a character.</summary>
    public int Caret { get; private set; }
    /// <summary>Typed into since the text was last set: Esc then takes the typing back rather than leaving the screen.</summary>
    public bool Edited => !string.Equals(Text, _set, StringComparison.Ordinal);
    /// <summary>The last character typed did not fit: the field is full.</summary>
    public bool Full { get; private set; }

    /// <summary>The text changed (typed or set), or a character was refused for want of room.</summary>
    public event Action? Changed;
    public event Action? Submitted;
    public event Action? Cancelled;

    private UiElement Element => _element ??= Require<UiElement>();

    /// <summary>Keys typed now land here.</summary>
    public bool HasFocus => IsActiveAndEnabled && ReferenceEquals(Runtime.Focus.Focused, Element);

    /// <summary>Whether the caret shows in this frame (steady for a moment after each key, so it never hides what was typed).</summary>
    public bool CaretShown => HasFocus && (!Blink || (Time.UnscaledTimeExact - _shownSince) % 1.0 < 0.6);

    public override void Awake()
    {
        if (Label is not null) Label.EditedBy = this;
        if (GetComponent<Button>() is { } b) b.onClick.AddListener(() => Runtime.Focus.Give(Element));
    }

    /// <summary>Puts <paramref name="text"/> in, cut to the length the field holds, with the caret at its end.</summary>
    public void SetText(string text)
    {
        var clean = new StringBuilder(text.Length);
        var n = 0;
        for (var i = 0; i < text.Length && n < MaxLength; n++)
        {
            var len = StringInfo.GetNextTextElementLength(text.AsSpan(i));
            clean.Append(text, i, len);
            i += len;
        }
        Text = _set = clean.ToString();
        Caret = Text.Length;
        Full = false;
        Show();
        Changed?.Invoke();
    }

    internal void Offer(TextInput t)
    {
        if (_count < MaxPending) _pending[_count++] = t;
    }

    public override void Update()
    {
        if (_count == 0) return;
        var (before, wasFull) = (Text, Full);
        for (var i = 0; i < _count; i++) Apply(_pending[i]);
        _count = 0;
        _shownSince = Time.UnscaledTimeExact;
        if (!ReferenceEquals(before, Text)) Show();
        // A refused character changes no text, but the player should hear why.
        if (!string.Equals(before, Text, StringComparison.Ordinal) || Full != wasFull) Changed?.Invoke();
    }

    private void Apply(TextInput t)
    {
        switch (t.Edit)
        {
            case TextEdit.Insert: Insert(t.CodePoint); break;
            case TextEdit.Backspace:
                if (Caret > 0)
                {
                    var start = PreviousStart(Caret);
                    Text = Text.Remove(start, Caret - start);
                    Caret = start;
                    Full = false;
                }
                break;
            case TextEdit.Delete:
                if (Caret < Text.Length)
                {
                    Text = Text.Remove(Caret, NextLength(Caret));
                    Full = false;
                }
                break;
            case TextEdit.Left: if (Caret > 0) Caret = PreviousStart(Caret); break;
            case TextEdit.Right: if (Caret < Text.Length) Caret += NextLength(Caret); break;
            case TextEdit.Home: Caret = 0; break;
            case TextEdit.End: Caret = Text.Length; break;
            case TextEdit.Enter: Submitted?.Invoke(); break;
            case TextEdit.Escape: Cancelled?.Invoke(); break;
        }
    }

    private void Insert(int codePoint)
    {
        if (!Rune.IsValid(codePoint)) return;
        var r = new Rune(codePoint);
        // A line has no line breaks or other control characters (a paste may bring them).
        if (Rune.IsControl(r)) return;
        var s = r.ToString();
        var next = Text.Insert(Caret, s);
        // A mark that joins the character before it makes no new character, so it fits a full field.
        if (new StringInfo(next).LengthInTextElements > MaxLength)
        {
            Full = true;
            return;
        }
        Text = next;
        Caret += s.Length;
    }

    private int NextLength(int at) => StringInfo.GetNextTextElementLength(Text.AsSpan(at));

    private int PreviousStart(int at)
    {
        var start = 0;
        for (var i = 0; i < at;)
        {
            start = i;
            i += StringInfo.GetNextTextElementLength(Text.AsSpan(i));
        }
        return start;
    }

    private void Show()
    {
        if (Label is null) return;
        Label.Text = Text;
        Label.EditedBy = this;
    }
}
