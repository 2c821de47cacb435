using System.Diagnostics;
using System.Text.Json;
using Vantrel.Rolliko;
using Vantrel.Rolliko.Replays;

namespace Rolliko.Desktop.Hosting;

/// <summary>
/// How soon the first look back at a knock-out moved on the screen, from the pictures shown: the first one after the
/// press whose world is the one the replay starts from and differs from the picture before it. Counted in shown
/// frames, the press's own frame being the first, and in wall time from the press.
/// </summary>
internal sealed class DeathReplayMeter
{
    private DeathReplay? _replay;
    private bool _done;
    private ulong _last;
    private int _frames;
    private double _wallMs = -1;
    private int _startFrame = -1;
    private double _simulated;

    /// <summary>After each picture, with what it showed of the world (<see cref="Rolliko.Engine.WorldDigest"/>).</summary>
    public void Shown(RollikoGame game, ulong world)
    {
        if (!_done)
        {
            if (_replay is null && game.Watching is { } asked) _replay = asked;
            if (_replay is { } r)
            {
                _frames++;
                if (r.Ready && world == r.StartDigest && world != _last)
                {
                    _wallMs = Stopwatch.GetElapsedTime(r.AskedAt).TotalMilliseconds;
                    _done = true;
                }
                _startFrame = r.StartFrame;
                _simulated = r.SimulatedSeconds;
                // Played out or skipped without a picture of its start: it never showed.
                if (!_done && !ReferenceEquals(game.Watching, r)) _done = true;
            }
        }
        _last = world;
    }

    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject("deathReplay");
        if (_replay is null)
        {
            w.WriteNull("startFrame");
            w.WriteNull("gameSecondsSimulated");
        }
        else
        {
            w.WriteNumber("startFrame", _startFrame);
            w.WriteNumber("gameSecondsSimulated", Math.Round(_simulated, 3));
        }
        if (_wallMs >= 0)
        {
            w.WriteNumber("wallMsToFirstMotion", Math.Round(_wallMs, 2));
            w.WriteNumber("framesToFirstMotion", _frames);
        }
        else
        {
            w.WriteNull("wallMsToFirstMotion");
            w.WriteNull("framesToFirstMotion");
        }
        w.WriteEndObject();
    }
}
