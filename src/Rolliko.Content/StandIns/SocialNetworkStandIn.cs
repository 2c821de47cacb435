/*
 * Plays the part of a social service inside the running game, with no network access. Public calls
 * are recorded first; then they either act at once, put a dialog up, or queue an answer with a due
 * time on the unscaled clock. Tick drives the rest: it runs the queued answers that are due and
 * draws the open dialog again when the scene has changed, so without it initialisation and queries
 * never complete. Log-in, share and invite need a completed initialisation and otherwise only log
 * a warning, and a friends query also needs a log-in.
 */
using System.Numerics;
using System.Text.Json;
using Rolliko.Engine;
using Vantrel.Rolliko.Host;

namespace Vantrel.Rolliko.StandIns;

public sealed record SocialNetworkSettings
{
    public const string FailInitsVariable = "ROLLIKO_SOCIAL_INIT_FAILS";
    public const string LogFileName = "social.jsonl";
    public const string FriendsFileName = "friends.json";
    /// <summary>
    /// Passed to SafeFile.ReadText as the upper bound, so a larger friends.json counts as unusable
    /// rather than missing.
    /// </summary>
    public const int MaxFriendsFileBytes = SafeFile.Limits.FriendsBytes;

    /// <summary>Seconds (real time) an initialisation takes.</summary>
    public double InitDelay { get; init; } = 1.0;
    /// <summary>Seconds before a query is answered.</summary>
    public double AnswerDelay { get; init; } = 0.4;
    /// <summary>How many initialisations fail before one succeeds.</summary>
    public int FailInits { get; init; }
    /// <summary>Where friends.json is looked for and social.jsonl written; null keeps everything in memory.</summary>
    public string? DataFolder { get; init; }
}

/// <summary>
/// The offline social network: a local account. Initialising takes a moment and can be made to fail; log-in,
/// share and invite open a small dialog over the game, which the service reports as hiding the game until the
/// dialog closes; the friends query answers the raw text of friends.json in the data folder, else a built-in
/// list. Every call is kept in order and written as one JSON line to social.jsonl.
/// </summary>
public sealed class SocialNetworkStandIn : ISocialNetwork, IDisposable
{
    public const string DialogName = "SocialDialog";
    public const string ConfirmControl = "SocialConfirm";
    public const string CancelControl = "SocialCancel";

    /// <summary>
    /// The raw literal drops the indentation and the line breaks next to its quotes, so the value
    /// is a single line of JSON.
    /// </summary>
    public static readonly string BuiltInFriends = """
        {"data":[{"id":"1001","name":"Aiko"},{"id":"1002","name":"Bruno"},{"id":"1003","name":"Chiara"},{"id":"1004","name":"Dmitri"}]}
        """;
    public const string LoggedOutAnswer = """{"error":"Log in to see your friends."}""";
    /// <summary>The answer when friends.json is there but cannot be used: a list the game cannot read.</summary>
    public const string UnreadableFriends = """{"data":null}""";

    private readonly GameRuntime _runtime;
    private readonly LineFile? _file;
    private readonly List<string> _calls = new();
    /// <summary>
    /// Holds absolute due times in the order the calls were queued, not sorted by time, so Tick has
    /// to scan the whole list.
    /// </summary>
    private readonly List<(double At, Action Call)> _due = new();
    /// <summary>
    /// Fixed in the constructor; later edits to friends.json have no effect until a new instance is
    /// made.
    /// </summary>
    private readonly string _friendsAnswer;
    private Action<bool>? _onHideGame;
    private int _failsLeft;
    /// <summary>
    /// Lets one completion settle an attempt. If Initialize is called twice before the first delay
    /// ends, the second completion neither uses up a failure nor succeeds, but it is still recorded
    /// and still calls back.
    /// </summary>
    private bool _initPending;
    private bool _writeFailureLogged;
    /// <summary>
    /// The one open dialog, or null. Its View can be replaced while the dialog itself stays the
    /// same.
    /// </summary>
    private Dialog? _dialog;

    private sealed class Dialog(string kind, Action onConfirm)
    {
        public readonly string Kind = kind;
        public readonly Action OnConfirm = onConfirm;
        public string Title = "", Body = "", Confirm = "";
        public ServiceOverlay? View;
    }

    public SocialNetworkStandIn(GameRuntime runtime, SocialNetworkSettings settings)
    {
        _runtime = runtime;
        Settings = settings;
        // A negative count is treated as zero, so the first attempt succeeds.
        _failsLeft = Math.Max(0, settings.FailInits);
        _friendsAnswer = BuiltInFriends;
        if (settings.DataFolder is { } folder)
        {
            // Read once at start, off the per-frame path.
            _friendsAnswer = ReadFriendsFile(Path.Combine(folder, SocialNetworkSettings.FriendsFileName), runtime.Log) ?? BuiltInFriends;
            _file = new LineFile(Path.Combine(folder, SocialNetworkSettings.LogFileName));
        }
    }

    public SocialNetworkSettings Settings { get; }
    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn { get; private set; }
    public int Activations { get; private set; }
    public bool GameHidden { get; private set; }
    public string? OpenDialog => _dialog?.Kind;
    /// <summary>Every call so far, each as its JSON line.</summary>
    public IReadOnlyList<string> Calls => _calls;

    public void Initialize(Action onInitComplete, Action<bool>? onHideGame)
    {
        Record("init", w => w.WriteBoolean("hideGameCallback", onHideGame is not null));
        // A null callback leaves an earlier one in place, so a repeated initialisation does not
        // lose the hide-game reports.
        if (onHideGame is not null) _onHideGame = onHideGame;
        _initPending = true;
        After(Settings.InitDelay, () =>
        {
            if (_initPending && !IsInitialized)
            {
                // With FailInits = 2 the first two attempts lower the count to 1 and then 0 and
                // leave the service uninitialised; the third succeeds.
                if (_failsLeft > 0) _failsLeft--;
                else IsInitialized = true;
            }
            _initPending = false;
            Record("init_complete", w => w.WriteBoolean("initialized", IsInitialized));
            // Called after a failed attempt too, so the caller must read IsInitialized to learn
            // the result.
            Safely(onInitComplete, "init-complete callback");
        });
    }

    public void ActivateApp()
    {
        Activations++;
        Record("activate_app", null);
    }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions)
    {
        // Recorded ahead of the readiness check, so refused calls show up in the log as well.
        Record("log_in", w => Strings(w, "permissions", permissions));
        if (!Ready("log in")) return;
        var wants = new List<string>();
        // Known permissions become readable phrases; any other is shown under its raw name.
        foreach (var p in permissions)
            wants.Add(p switch
            {
                "public_profile" => "your name and profile picture",
                "email" => "your email address",
                "user_friends" => "your friends who play Rolliko",
                _ => p,
            });
        // The log-in takes effect on confirmation only; cancelling leaves IsLoggedIn as it was.
        Open(new Dialog("log_in", () => IsLoggedIn = true)
        {
            Title = "Log in",
            Body = "Rolliko would like to see:\n" + string.Join("\n", wants),
            Confirm = "Continue as Sam",
        });
    }

    public void LogOut()
    {
        Record("log_out", null);
        // An open log-in dialog is left alone, so confirming it afterwards logs in again.
        IsLoggedIn = false;
    }

    public void ShareLink(string contentUrl, string title, string description, string pictureUrl)
    {
        Record("share_link", w =>
        {
            w.WriteString("contentUrl", contentUrl);
            w.WriteString("title", title);
            w.WriteString("description", description);
            w.WriteString("pictureUrl", pictureUrl);
        });
        if (!Ready("share")) return;
        // Confirming has no effect of its own; the outcome is seen only in the dialog_closed
        // record.
        Open(new Dialog("share_link", () => { })
        {
            Title = "Share a link",
            Body = $"{title}\n{description}\n{contentUrl}",
            Confirm = "Post",
        });
    }

    public void AppRequest(string message, IReadOnlyList<string>? recipients, IReadOnlyList<string>? filters, IReadOnlyList<string>? excludeIds,
        int? maxRecipients, string data, string title)
    {
        Record("app_request", w =>
        {
            w.WriteString("message", message);
            Strings(w, "to", recipients);
            Strings(w, "filters", filters);
            Strings(w, "excludeIds", excludeIds);
            if (maxRecipients is { } m) w.WriteNumber("maxRecipients", m); else w.WriteNull("maxRecipients");
            w.WriteString("data", data);
            w.WriteString("title", title);
        });
        if (!Ready("invite")) return;
        Open(new Dialog("app_request", () => { })
        {
            Title = title,
            Body = message + "\n\nYour friends who play get this invitation.",
            Confirm = "Send",
        });
    }

    public void Query(string path, SocialQueryMethod method, Action<SocialQueryResult> callback)
    {
        Record("query", w => { w.WriteString("path", path); w.WriteString("method", method.ToString().ToUpperInvariant()); });
        // Chosen when the query is made, not when it is answered: a log-out during the 0.4 s wait
        // still delivers the friends list. The checks run in order, so an uninitialised service
        // hides a wrong path, and a wrong path hides a missing log-in.
        var answer = !IsInitialized ? """{"error":"The service is not initialised."}"""
            : path != "/me/friends" || method != SocialQueryMethod.Get ? """{"error":"Unknown path."}"""
            : !IsLoggedIn ? LoggedOutAnswer
            : _friendsAnswer;
        After(Settings.AnswerDelay, () =>
        {
            // Counts UTF-16 characters, not bytes.
            Record("query_answer", w => w.WriteNumber("length", answer.Length));
            Safely(() => callback(new SocialQueryResult(answer)), "query callback");
        });
    }

    /// <summary>Once per game frame, after the frame: due answers, and the dialog kept in the current scene.</summary>
    public void Tick()
    {
        // A failed log file is noticed here rather than in Record, and the flag keeps the warning
        // from repeating every frame.
        if (_file?.Failure is { } why && !_writeFailureLogged)
        {
            _writeFailureLogged = true;
            _runtime.Log.LogWarning(why + "; social calls are kept in memory only.");
        }
        if (_due.Count > 0)
        {
            var now = _runtime.Clock.UnscaledTimeExact;
            for (var i = 0; i < _due.Count; i++)
            {
                if (_due[i].At > now) continue;
                var call = _due[i].Call;
                // Removed before it runs, so the call may queue new entries. Stepping the index
                // back keeps the next entry from being skipped: after removing index 1, the old
                // index 2 slides into 1 and is looked at next.
                _due.RemoveAt(i--);
                call();
            }
        }
        // Comes after the due calls, so it sees a dialog that one of them has just opened or
        // closed.
        if (_dialog is { } d && (d.View is null || !d.View.IsUpIn(_runtime.Scene))) Build(d, _runtime.Scene);
    }

    /// <summary>The dialog's buttons.</summary>
    public void ConfirmDialog() => CloseDialog(true);
    public void CancelDialog() => CloseDialog(false);

    private void CloseDialog(bool confirmed)
    {
        // With no dialog open, a confirm or cancel does nothing and is not recorded.
        if (_dialog is not { } d) return;
        // Cleared first, so the hide-game callback at the end may open another dialog without
        // being refused.
        _dialog = null;
        d.View?.Close();
        // Runs before the callback, which therefore already sees the new log-in state.
        if (confirmed) d.OnConfirm();
        Record("dialog_closed", w => { w.WriteString("dialog", d.Kind); w.WriteBoolean("confirmed", confirmed); });
        SetHidden(false);
    }

    private bool Ready(string what)
    {
        if (IsInitialized) return true;
        _runtime.Log.LogWarning($"The social network is not initialised; {what} did nothing.");
        return false;
    }

    private void Open(Dialog d)
    {
        // A second dialog is dropped, not queued; the call that asked for it is already in the
        // log.
        if (_dialog is not null)
        {
            _runtime.Log.LogWarning($"A social dialog is already open; {d.Kind} did nothing.");
            return;
        }
        _dialog = d;
        Build(d, _runtime.Scene);
        SetHidden(true);
    }

    private void SetHidden(bool hidden)
    {
        GameHidden = hidden;
        // The callback gets the opposite flag: false when a dialog hides the game, true when it is
        // visible again. GameHidden is set beforehand, so a callback that opens a dialog leaves it
        // true.
        if (_onHideGame is { } cb) Safely(() => cb(!hidden), "hide-game callback");
    }

    /// <summary>
    /// Turns a delay into a due time: at 12.0 s, a delay of 0.4 gives 12.4.
    /// </summary>
    private void After(double seconds, Action call) => _due.Add((_runtime.Clock.UnscaledTimeExact + seconds, call));

    /// <summary>
    /// Keeps an exception in a game callback from breaking off the Tick loop or the closing of a
    /// dialog; it is logged instead.
    /// </summary>
    private void Safely(Action call, string what)
    {
        try { call(); }
        catch (Exception e) { _runtime.Log.LogError($"Social network {what} failed: {e.Message}"); }
    }

    private void Record(string call, Action<Utf8JsonWriter>? fields)
    {
        using var ms = new MemoryStream();
        // The writer must be disposed before the stream is read, because that flushes its buffer;
        // otherwise the line would be incomplete.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("O"));
            w.WriteString("call", call);
            // Runs inside the open object, so it must write complete name and value pairs.
            fields?.Invoke(w);
            w.WriteEndObject();
        }
        var line = System.Text.Encoding.UTF8.GetString(ms.ToArray());
        _calls.Add(line);
        _file?.Append(line);
    }

    private static void Strings(Utf8JsonWriter w, string name, IReadOnlyList<string>? list)
    {
        // Null and empty stay distinct in the log: a list not given is written as null, an empty
        // one as [].
        if (list is null) { w.WriteNull(name); return; }
        w.WriteStartArray(name);
        foreach (var s in list) w.WriteStringValue(s);
        w.WriteEndArray();
    }

    /// <summary>
    /// The file's raw text, whatever JSON it holds (the game judges the answer); null when there is none. A file that
    /// is not a regular file of sane size, or not text, is a warning and answers <see cref="UnreadableFriends"/>.
    /// </summary>
    internal static string? ReadFriendsFile(string path, DebugLog log)
    {
        var read = SafeFile.ReadText(path, SocialNetworkSettings.MaxFriendsFileBytes, out var text);
        // Tested first, so that a missing file gives no warning.
        if (read.Outcome == ReadOutcome.Missing) return null;
        if (read.Ok) return text;
        log.LogWarning($"Cannot use '{path}': {read.Problem}. The friends list shows empty.");
        return UnreadableFriends;
    }

    private static Vector2 A(float x, float y) => new(x, y);

    /// <summary>
    /// Draws everything from the texts held in the dialog, so a rebuild in a new scene shows the
    /// same content. The buttons act on whichever dialog is open when pressed.
    /// </summary>
    private void Build(Dialog d, Scene scene)
    {
        var v = ServiceOverlay.Open(scene, DialogName, Rgba.Hex(0x0d0a18, 235));
        d.View = v;
        v.Panel("SocialCard", A(0.5f, 0.45f), new Vector2(900, 900), ServiceOverlay.Paper, 0.08f);
        v.Panel("SocialBanner", A(0.5f, 0.245f), new Vector2(900, 130), Rgba.Hex(0x3b5bdb), 0.3f);
        v.Text("SocialBrand", "Friends network", A(0.5f, 0.245f), 56, Rgba.White);
        v.Text("SocialTitle", d.Title, A(0.5f, 0.33f), 72, ServiceOverlay.Ink).Outline = false;
        v.Text("SocialBody", d.Body, A(0.5f, 0.45f), 44, Rgba.Hex(0x3a335a), new Vector2(780, 380)).Outline = false;
        // Enter confirms, Esc cancels.
        v.Button(ConfirmControl, d.Confirm, A(0.5f, 0.565f), new Vector2(640, 120), Rgba.Hex(0x3b5bdb), ConfirmDialog).Require<UiElement>().Pad = PadAim.Main;
        v.Button(CancelControl, "Cancel", A(0.5f, 0.632f), new Vector2(640, 100), Rgba.Hex(0x8c86a3), CancelDialog).Require<UiElement>().Pad = PadAim.Back;
    }

    /// <summary>
    /// Closes the log file if there is one; queued answers are not run.
    /// </summary>
    public void Dispose() => _file?.Dispose();
}
