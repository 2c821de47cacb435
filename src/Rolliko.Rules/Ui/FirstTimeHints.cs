using Rolliko.Engine;
using Vantrel.Rolliko.Scoring;
using Vantrel.Rolliko.Vocabulary;

namespace Vantrel.Rolliko.Ui;

/// <summary>
/// The first time each part of the game that nobody explains matters (the combo meter, the flags, the bubbles, the
/// tea cup, the slice buttons), one short line under the play says what it does: one line at a time, never while
/// the tutorial's own screens or its "Tap to jump!" are up, and each once per data folder (remembered in
/// <see cref="Key"/>, one bit a hint).
/// </summary>
public sealed class FirstTimeHints : Behaviour
{
    public const string Key = "hintsSeen";

    public enum Hint { Flags, Bubbles, Combo, Cup, Slice }

    /// <summary>The lines, by <see cref="Hint"/>.</summary>
    public static readonly string[] Lines =
    [
        "Flags fill the level bar: grab them",
        "Land in a bubble for a combo bonus",
        "Each bubble drains the combo meter: the lower, the more it pays",
        "A tea cup fills the combo meter again",
        "Hold the knife until it's full, let go as the roll comes",
    ];

    public Label Line = null!;
    public GameObject Hud = null!;
    public GameObject Chef = null!;
    public Label Percentage = null!;
    public GameObject[] SliceButtons = [];
    /// <summary>The pop-ups' lanes: a line waits for the pop-ups on its place to go.</summary>
    public PopupLanes? Lanes;
    /// <summary>What a hint must never sit over: the tutorial's screens and its prompt.</summary>
    public GameObject[] Quiet = [];
    /// <summary>The tutorial level: a run that plays it hears the slice from its own screen, which needs no line then.</summary>
    public GameObject? SaysSlice;
    /// <summary>Real seconds a line stays.</summary>
    public float Seconds = 4f;
    /// <summary>How near the chef a bubble or a cup must be to matter, in metres.</summary>
    public float Near = 5f;
    /// <summary>
    /// Frames between two looks at the scene for a bubble or a cup. A look walks every object, and until a cup comes
    /// near it ran in every frame of every run, a tenth of the frame's work; a line a few frames later reads the same.
    /// </summary>
    public const int LookEvery = 8;

    private int _seen;
    private int _pending;
    private Hint? _showing;
    private double _shownFor;
    private int _frames;

    public override void Start()
    {
        _seen = Settings.GetInt(Key, 0);
        Line.GameObject.SetActive(false);
    }

    public override void Update()
    {
        if (_seen == (1 << Lines.Length) - 1 && _showing is null) return;
        if (Hud.ActiveInHierarchy && !Chef.IsDestroyed) Notice();
        var quiet = !Hud.ActiveInHierarchy;
        foreach (var q in Quiet) quiet |= q.ActiveInHierarchy;
        if (_showing is not null)
        {
            // Held back, not used up, while something else speaks.
            Line.GameObject.SetActive(!quiet);
            if (quiet) return;
            _shownFor += Time.UnscaledDeltaTime;
            if (_shownFor < Seconds) return;
            _showing = null;
            Line.GameObject.SetActive(false);
        }
        if (quiet || _pending == 0 || Lanes?.Clear(Line.Rect) == false) return;
        for (var i = 0; i < Lines.Length; i++)
        {
            if ((_pending & (1 << i)) == 0) continue;
            _pending &= ~(1 << i);
            Show((Hint)i);
            return;
        }
    }

    private void Notice()
    {
        if (SaysSlice is { ActiveInHierarchy: true } && Wanted(Hint.Slice))
        {
            _seen |= 1 << (int)Hint.Slice;
            Settings.SetInt(Key, Settings.GetInt(Key, 0) | (1 << (int)Hint.Slice));
        }
        if (Percentage.Text != "0") Due(Hint.Flags);
        if (RunStats.Of(this) is { BonusDrains: > 0 }) Due(Hint.Combo);
        foreach (var b in SliceButtons)
            if (b.ActiveInHierarchy) Due(Hint.Slice);
        // A bubble or a cup matters once the chef has jumped and stands near one: not before the first jump.
        if ((Wanted(Hint.Bubbles) || Wanted(Hint.Cup)) && _frames++ % LookEvery == 0 && Landed()) LookAround();
    }

    private bool Landed() =>
        RunStats.Of(this) is { Jumps: > 0 } && Chef.GetComponent<Player.PlayerJump>() is { isFalling: false };

    private bool Wanted(Hint h) => (_seen & (1 << (int)h)) == 0;

    private void LookAround()
    {
        var c = Chef.Transform.Position;
        var objects = GameObject.Scene!.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            var tag = o.Tag;
            if (tag != Tags.ColisaoBonus && tag != Tags.Energy) continue;
            if (!o.ActiveInHierarchy) continue;
            var p = o.Transform.Position;
            if (MathF.Abs(p.X - c.X) > Near || MathF.Abs(p.Y - c.Y) > Near) continue;
            Due(tag == Tags.Energy ? Hint.Cup : Hint.Bubbles);
        }
    }

    private void Due(Hint h)
    {
        if (!Wanted(h)) return;
        _seen |= 1 << (int)h;
        _pending |= 1 << (int)h;
    }

    private void Show(Hint h)
    {
        _showing = h;
        _shownFor = 0;
        Line.Text = Lines[(int)h];
        Line.GameObject.SetActive(true);
        // Remembered when it shows: a hint once seen is not shown in another run.
        Settings.SetInt(Key, Settings.GetInt(Key, 0) | (1 << (int)h));
    }
}
