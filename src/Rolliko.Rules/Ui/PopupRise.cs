using System.Numerics;
using Rolliko.Engine;
using Vantrel.Rolliko.Vocabulary;

namespace Vantrel.Rolliko.Ui;

/// <summary>A pop-up that rises and fades each time it is shown.</summary>
public sealed class PopupRise : Behaviour
{
    public float Rise = 90f;
    public float Duration = 0.5f;
    private Vector2 _home;
    private Rgba _color;
    private double _shownAt;
    private long _lastFrame = -10;
    private Label? _label;
    private Vector2 _lane;
    /// <summary>Its label, and where it sits when in the first lane.</summary>
    public Label? Label => _label;
    public Vector2 Home => _home;

    /// <summary>Shared by the pop-ups that may be up together; null keeps this one at its home.</summary>
    public PopupLanes? Lanes;
    /// <summary>Dings when it shows; a combo's pop-up leaves its sound to the combo's own blip.</summary>
    public bool Ding = true;

    public override void Awake()
    {
        _label = GetComponent<Label>();
        if (_label is not null) { _home = _label.Offset; _color = _label.Color; }
        // The first showing wakes it in the middle of a frame whose updates it may miss: take the place now.
        if (GameObject.ActiveInHierarchy) Show();
    }

    private void Show()
    {
        _shownAt = Time.UnscaledTimeExact;
        _lastFrame = Time.FrameCount;
        _lane = Lanes?.Claim(this) ?? Vector2.Zero;
        if (_label is not null) _label.Offset = _home + _lane;
        if (Ding) Runtime.Audio.Play(Cues.Score);
    }

    public override void Update()
    {
        if (_label is null) return;
        // A gap in our frames means the pop-up was hidden in between: this is a new showing.
        if (Time.FrameCount != _lastFrame + 1 && Time.FrameCount != _lastFrame) Show();
        _lastFrame = Time.FrameCount;
        var t = (float)Math.Clamp((Time.UnscaledTimeExact - _shownAt) / Duration, 0, 1);
        // Less motion: it fades where it shows.
        var rise = Services.Find<Options>() is { LessMotion: true } ? 0f : Rise * t;
        _label.Offset = _home + _lane - new Vector2(0, rise);
        _label.Color = _color.WithAlpha((byte)(255 * (1 - t * t)));
    }
}
