using Rolliko.Engine;

namespace Vantrel.Rolliko.Tests;

/// <summary>One frame of play as a player meets it: what sounded, which of the chef's pictures were drawn, what he touched.</summary>
internal sealed record PlayFrame(long Frame, IReadOnlyList<string> Cues, IReadOnlySet<string> Pictures, IReadOnlyList<string> Touched, PlayCounts Counts, string Screens, Hud Hud);

/// <summary>The HUD as drawn (its labels and bars) beside what the game holds.</summary>
internal sealed record Hud(string Shown, string Held);

/// <summary>Counters read after each frame; an event is a frame where one of them moved.</summary>
internal readonly record struct PlayCounts(int Jumps, int Dives, int Slices, int SliceBreaks, int DiveBreaks, int Drains, int Score, int Clicks, float Energy, bool Falling, bool JumpOn, bool Charged);

/// <summary>
/// Plays a game frame by frame and keeps each frame's <see cref="PlayFrame"/>. The chef's contacts come from a probe
/// that hears them after his own components; the cues are taken from the game's queue after every frame.
/// </summary>
internal sealed class PlayLog
{
    /// <summary>The chef's own picture and the poses that stand in for it, and the knocked-out picture.</summary>
    public static readonly string[] ChefPictures =
        ["Player", "golpewbaixo", "golpewbaixo2", "playerposicao1", "playerposicao2", "Abaixado", "playercortandoarte", "playercortandoarte1", "KnockedChef"];

    private static readonly string[] ScreenNames = ["StartScreen", "UILEVEL", "LEVELUPUI", "gameoverr", "NewBest"];

    public readonly List<PlayFrame> Frames = [];
    private readonly HeadlessGame _g;
    private readonly List<string> _touched = [];

    public PlayLog(HeadlessGame g)
    {
        _g = g;
        Hook();
        Drop();
    }

    /// <summary>Puts the probe on the chef again (a new scene after a restart).</summary>
    public void Hook()
    {
        if (_g.Scene.Find("Player") is { } chef && chef.GetComponent<TouchProbe>() is null) chef.AddComponent<TouchProbe>().Into = _touched;
    }

    /// <summary>Empties the cue queue (what came before the log began).</summary>
    public void Drop()
    {
        while (_g.Runtime.Audio.TryTake(out _)) { }
    }

    public PlayFrame Step(Action? act = null)
    {
        if (act is null) _g.Frame();
        else act();
        return Record();
    }

    public PlayFrame Record()
    {
        var cues = new List<string>();
        while (_g.Runtime.Audio.TryTake(out var c)) cues.Add(c.Name);
        var pictures = new HashSet<string>(StringComparer.Ordinal);
        foreach (var n in ChefPictures)
            if (_g.Scene.Find(n) is { ActiveInHierarchy: true } o && o.GetComponent<SpriteRenderer>() is { Enabled: true }) pictures.Add(n);
        var f = new PlayFrame(_g.Clock.FrameCount, cues, pictures, [.. _touched], Counts(), string.Join("+", ScreenNames.Where(_g.Game.IsShown)), ReadHud());
        _touched.Clear();
        Frames.Add(f);
        return f;
    }

    private static readonly string[] LevelLabels = ["showlvl", "showlvl4", "showlvlGO1"];
    private static readonly string[] NextLevelLabels = ["showlvlTOP", "showlvl5", "showlvlGO2"];
    private static readonly string[] LevelWordLabels = ["showlvl2", "showlvl3", "showlvl6"];

    /// <summary>
    /// Every HUD label and bar, and the same things as the game holds them, each written the way its label writes it:
    /// score (three labels), best (two), percentage, level (three labels, three "Level n"), next level (three), combo meter, progress bar.
    /// </summary>
    public Hud ReadHud()
    {
        string L(string n) => _g.Scene.Find(n)?.GetComponent<Label>()?.Text ?? "?";
        string F(string n) => (_g.Scene.Find(n)?.GetComponent<FilledImage>()?.FillAmount ?? -1f).ToString("F3", System.Globalization.CultureInfo.InvariantCulture);
        string N(float v) => v.ToString("F3", System.Globalization.CultureInfo.InvariantCulture);
        var keeper = _g.Scene.FindComponent<ScoreManager>();
        var director = _g.Scene.FindComponent<spawnLVLS>();
        var energy = _g.Scene.FindComponent<Energy>();
        if (keeper is null || director is null || energy is null) return new Hud("", "");
        var shown = string.Join(" | ",
            string.Join(" ", L("showscore"), L("showscore1"), L("showscore2")),
            string.Join(" ", L("showhiscoree"), L("showhiscoree1")),
            L("showsporcentagem"),
            string.Join(" ", LevelLabels.Select(L)), string.Join(" ", LevelWordLabels.Select(L)), string.Join(" ", NextLevelLabels.Select(L)),
            F("EnergyFill"), F("BarraProg") + " " + F("BarraProg2"));
        string I(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var score = I(keeper.scorenormal);
        var best = I(keeper.hiscore);
        var level = I(director.CurrentLevel);
        var next = I(director.NextLevel);
        var held = string.Join(" | ",
            string.Join(" ", score, score, score),
            string.Join(" ", best, best),
            I(director.porcentagem),
            string.Join(" ", level, level, level), string.Join(" ", LevelWordLabels.Select(_ => "Level " + level)), string.Join(" ", next, next, next),
            N(energy.max_health / Energy.Full), F("BarraProg") + " " + F("BarraProg2"));
        return new Hud(shown, held);
    }

    public PlayCounts Counts()
    {
        var s = _g.Game.Stats;
        var chef = _g.Scene.Find("Player");
        var jump = chef is { IsDestroyed: false } ? chef.GetComponent<PlayerJump>() : null;
        return new PlayCounts(s.Jumps, s.Dives, s.Slices, s.SushiBrokenBySlice, s.SushiBrokenByDive, s.BonusDrains, _g.Game.Score ?? 0,
            _g.Runtime.Ui.Clicks, _g.Scene.FindComponent<Energy>()?.max_health ?? 0, jump?.isFalling ?? false, jump?.Enabled ?? false,
            _g.Game.IsShown("barracheia") || _g.Game.IsShown("barracheia2"));
    }

    public void RunFor(float seconds)
    {
        var n = (int)Math.Ceiling(seconds / _g.FrameDelta - 1e-4);
        for (var i = 0; i < n; i++) Step();
    }

    public bool RunUntil(Func<PlayFrame, bool> done, float maxSeconds)
    {
        var n = (int)Math.Ceiling(maxSeconds / _g.FrameDelta);
        for (var i = 0; i < n; i++)
            if (done(Step())) return true;
        return false;
    }

    /// <summary>Hears the chef's contacts after his own components, as "tag" or "tag (trigger)".</summary>
    internal sealed class TouchProbe : Behaviour
    {
        public override int HookOrder => int.MaxValue;
        public List<string> Into = null!;
        public override void OnCollisionEnter(Contact contact) => Into.Add(contact.OtherTag);
        public override void OnTriggerEnter(Contact contact) => Into.Add(contact.OtherTag + " (trigger)");
    }
}
