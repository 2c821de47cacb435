using System.Numerics;
using Rolliko.Engine;

namespace Vantrel.Rolliko;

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

    public override void Awake()
    {
        _label = GetComponent<Label>();
        if (_label is not null) { _home = _label.Offset; _color = _label.Color; }
    }

    public override void Update()
    {
        if (_label is null) return;
        // A gap in our frames means the pop-up was hidden in between: this is a new showing.
        if (Time.FrameCount != _lastFrame + 1) { _shownAt = Time.UnscaledTimeExact; Runtime.Audio.Play(Cues.Score); }
        _lastFrame = Time.FrameCount;
        var t = (float)Math.Clamp((Time.UnscaledTimeExact - _shownAt) / Duration, 0, 1);
        // Less motion: it fades where it shows.
        _label.Offset = Services.Find<Options>() is { LessMotion: true } ? _home : _home - new Vector2(0, Rise * t);
        _label.Color = _color.WithAlpha((byte)(255 * (1 - t * t)));
    }
}
