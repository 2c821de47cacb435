namespace Rolliko.Engine;

/// <summary>Game time as a value the loop moves on; scaled and unscaled.</summary>
public sealed class GameClock
{
    public const float FixedStep = 0.02f;
    public const float MaxFrameDelta = 1f / 3f;

    private float _timeScale = 1f;
    private float _speed = 1f;
    private float _delta;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>
    /// The player's game speed (1 = as designed): multiplies the scaled time on top of the time scale, so the game's
    /// own freezes keep their meaning. Unscaled time stays real.
    /// </summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) && value > 0f ? Math.Min(value, 1f) : 1f;
    }

    /// <summary>This frame's real delta (clamped) times the time scale and the speed; the fixed step inside fixed steps.</summary>
    public float DeltaTime => InFixedStep ? FixedStep : _delta;
    public float UnscaledDeltaTime { get; private set; }
    public float FixedDeltaTime => FixedStep;

    /// <summary>Scaled game time since start.</summary>
    public float Time => (float)TimeExact;
    public double TimeExact { get; private set; }
    public float UnscaledTime => (float)UnscaledTimeExact;
    public double UnscaledTimeExact { get; private set; }

    public long FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>A request the front end honours; -1 leaves the frame rate to it.</summary>
    public int TargetFrameRate { get; set; } = -1;

    internal void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f) realDelta = 0f;
        if (realDelta > MaxFrameDelta) realDelta = MaxFrameDelta;
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        UnscaledTimeExact += realDelta;
        _delta = realDelta * _timeScale * _speed;
        TimeExact += _delta;
    }
}
