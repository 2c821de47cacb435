using Rolliko.Engine;
using Vantrel.Rolliko.Daily;

namespace Vantrel.Rolliko.DailyPlay;

/// <summary>
/// The Daily screen, opened by the start screen's Daily: the day, your best of it, your name on the leaderboard, which
/// ghost runs beside you, and Play. A name is kept only when the leaderboard's rule allows it (Enter, Play and Back
/// keep it; Esc takes the typing back). Nothing typed here steers the run: replays do not hold the typing.
/// </summary>
public sealed class DailyMenu : Behaviour
{
    public GameObject Screen = null!, StartScreen = null!;
    public TextField NameField = null!;
    public Label Date = null!, Best = null!, Message = null!, GhostValue = null!, GhostNote = null!;
    public Button Ghost = null!;
    public DailyAttempt Attempt = null!;

    public const string ScreenName = "DailyScreen";
    public const string NameFieldName = "DailyName";
    public const string GhostButtonName = "DailyGhost";
    public const string PlayButtonName = "DailyPlay";
    public const string BackButtonName = "DailyBack";

    public const string NameHint = "Type your name; Enter keeps it";
    public const string Saved = "Name kept";
    public const string OwnBest = "Ghost: your best today";
    public const string TopRun = "Ghost: today's top run";
    public const string NoLeaderboard = "With a leaderboard set, the day's top run can race you";
    public const string LeaderboardNote = "The top run comes from the leaderboard";

    private int _savesShown;
    private Action<string>? _warn;
    // Made once: the screen's frames allocate nothing.
    private Action<string> Warn => _warn ??= w => Debug.LogWarning(w);

    public static readonly Rgba Problem = Rgba.Hex(0xff8a7a);
    private static readonly Rgba Hint = Rgba.Hex(0xcfc6e6);

    private DailyProfile Profile => Services.Get<DailyProfile>();

    public override void Awake()
    {
        NameField.MaxLength = PlayerNames.MaxLength;
        NameField.Changed += Check;
        NameField.Submitted += Keep;
        NameField.Cancelled += TakeBack;
    }

    public void Open()
    {
        var profile = Profile;
        profile.Poll(Warn);
        profile.Load();
        StartScreen.SetActive(false);
        Screen.SetActive(true);
        var daily = Services.Get<DailyRun>();
        Date.Text = daily.Date.ToString("dddd d MMMM yyyy", System.Globalization.CultureInfo.InvariantCulture) + " (UTC)";
        Best.Text = daily.TryStoredBest(Settings) is { } best ? $"Your best today: {best}" : "No run yet today";
        NameField.SetText(profile.Name ?? "");
        Say(NameHint, Hint);
        _savesShown = profile.SavesDone;
        ShowGhost();
    }

    public void Back()
    {
        Keep(quiet: true);
        Screen.SetActive(false);
        StartScreen.SetActive(true);
    }

    public void Play()
    {
        Keep(quiet: true);
        Attempt.Begin();
    }

    /// <summary>Steps the ghost between your best and the day's top run (only offered with a leaderboard).</summary>
    public void StepGhost()
    {
        if (!Profile.HasLeaderboard) return;
        Settings.SetInt(DailyGhost.ChoiceSetting, TopChosen ? 0 : 1);
        ShowGhost();
    }

    private bool TopChosen => Profile.HasLeaderboard && Settings.GetInt(DailyGhost.ChoiceSetting) == 1;

    private void ShowGhost()
    {
        Ghost.interactable = Profile.HasLeaderboard;
        GhostValue.Text = TopChosen ? TopRun : OwnBest;
        GhostNote.Text = Profile.HasLeaderboard ? LeaderboardNote : NoLeaderboard;
    }

    public override void Update()
    {
        var profile = Profile;
        NameField.Blink = Services.Find<Options>() is not { LessMotion: true };
        if (!profile.Poll(Warn)) return;
        if (profile.SaveProblem is { } failed)
        {
            // The typing stays in the field, still to keep: Enter tries again.
            Say("Cannot keep the name: " + failed, Problem);
            return;
        }
        if (profile.SavesDone != _savesShown)
        {
            _savesShown = profile.SavesDone;
            // On the disk now: the field holds the kept name (unless the player has typed on since).
            if (NameField.Text == profile.Name)
            {
                NameField.SetText(profile.Name);
                Say(Saved, Hint);
            }
        }
        // The name read from the disk fills the field, unless the player has begun typing.
        else if (!NameField.Edited && profile.Name is { } kept && kept != NameField.Text) NameField.SetText(kept);
    }

    // Every key typed: the name as the leaderboard would take it, or why not.
    private void Check()
    {
        if (NameField.Full) Say(Capital(PlayerNames.TooLong), Problem);
        else if (NameField.Edited && PlayerNames.Problem(NameField.Text) is { } why) Say(Capital(why), Problem);
        else Say(NameHint, Hint);
    }

    private void Keep() => Keep(quiet: false);

    private void Keep(bool quiet)
    {
        if (!NameField.Edited) return;
        var text = NameField.Text;
        if (Profile.Save(text) is { } why)
        {
            if (!quiet) Say(Capital(why) + ": not kept", Problem);
            return;
        }
        if (Profile.Saving) Say("Keeping the name…", Hint);
        else
        {
            // Nothing to write it to (no data folder): kept for this run.
            NameField.SetText(text);
            Say(Saved, Hint);
        }
    }

    private void TakeBack()
    {
        NameField.SetText(Profile.Name ?? "");
        Say(NameHint, Hint);
    }

    private void Say(string text, Rgba color)
    {
        Message.Text = text;
        Message.Color = color;
    }

    private static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
}
