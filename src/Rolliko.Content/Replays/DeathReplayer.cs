using Rolliko.Engine;
using Vantrel.Rolliko.Flow;

namespace Vantrel.Rolliko.Replays;

/// <summary>
/// The game-over screen's Replay: notes where the level began and the frame of the knock-out in the game's input
/// log, and on the press plays the look back (<see cref="DeathReplay"/>) with its Skip, then brings the game-over
/// screen back. A log that cannot give the look back says so and leaves everything as it was.
/// </summary>
public sealed class DeathReplayer : Behaviour
{
    public const string ScreenName = "DeathReplayScreen";
    public const string ButtonName = "DeathReplayButton";
    public const string SkipName = "DeathReplaySkip";
    public const string SlowName = "DeathReplaySlow";
    public const string CannotText = "Sorry, this run can't be replayed.";

    public GameObject GameOverScreen = null!;
    public GameObject Screen = null!;
    public GameObject Hud = null!;
    public Label Message = null!;
    public DeathReport Report = null!;
    /// <summary>Real seconds the message stays.</summary>
    public float MessageSeconds = 2.5f;

    private int _levelStart;
    private int _hitFrame = -1;
    private bool _hudWas;
    private double _messageUntil = -1;

    private RollikoGame? Game => Services.Find<RollikoGame>();

    public override void Start()
    {
        // A new scene: a look back still up from the last one goes.
        if (Game is { Watching: { } old } g && !ReferenceEquals(old.Game, g))
        {
            g.Watching = null;
            old.Dispose();
        }
        foreach (var s in Game?.Shadows ?? []) s.Release();
    }

    public override void Update()
    {
        if (Runtime.InputLog is { } log)
        {
            var hud = Hud.ActiveInHierarchy;
            if (hud && !_hudWas && _hitFrame < 0)
            {
                _levelStart = log.Frames - 1;
                foreach (var free in Game?.Shadows ?? [])
                {
                    free.Release();
                    free.FreeTo(_levelStart);
                }
            }
            _hudWas = hud;
            if (_hitFrame < 0 && Report.Cause is not null)
            {
                _hitFrame = log.Frames - 1;
                // The shadow runs on to where this look back would start, and waits there for the press.
                if (Game is { Shadows.Length: > 0 } g && DeathReplay.StartFor(log, _levelStart, _hitFrame) is >= 0 and var start)
                    foreach (var shadow in g.Shadows) shadow.HoldAt(start);
            }
        }
        if (_messageUntil >= 0 && Time.UnscaledTimeExact >= _messageUntil)
        {
            Message.GameObject.SetActive(false);
            _messageUntil = -1;
        }
        if (Game is not { Watching: { } replay } game) return;
        replay.Step(Time.UnscaledDeltaTime);
        if (Screen.FindChild(SlowName) is { } slow && slow.ActiveSelf != replay.Slowed) slow.SetActive(replay.Slowed);
        if (!replay.Finished) return;
        game.Watching = null;
        var failure = replay.Failure;
        replay.Dispose();
        if (Screen.FindChild(SlowName) is { ActiveSelf: true } wasSlow) wasSlow.SetActive(false);
        Screen.SetActive(false);
        GameOverScreen.SetActive(true);
        if (failure is not null) Say(failure);
    }

    /// <summary>The Replay control.</summary>
    public void Watch()
    {
        if (Game is not { } game || game.Watching is not null) return;
        if (_hitFrame < 0) { Say("nothing to look back at"); return; }
        var replay = DeathReplay.TryStart(game, _levelStart, _hitFrame, out var why);
        if (replay is null) { Say(why); return; }
        replay.Controls = Screen;
        game.Watching = replay;
        game.Stats.DeathReplay();
        GameOverScreen.SetActive(false);
        Screen.SetActive(true);
    }

    /// <summary>The Skip control.</summary>
    public void Skip() => Game?.Watching?.Skip();

    private void Say(string? why)
    {
        Message.Text = CannotText;
        Message.GameObject.SetActive(true);
        _messageUntil = Time.UnscaledTimeExact + MessageSeconds;
        Debug.LogWarning("The knock-out cannot be replayed: " + why + ".");
    }
}
