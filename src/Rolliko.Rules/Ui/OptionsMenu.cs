using Rolliko.Engine;

namespace Vantrel.Rolliko.Ui;

/// <summary>
/// The pause screen as a screen of its own: shown while the application is paused, it resumes from Resume or a tap
/// anywhere else, and opens the options. Its controls work from the paused frames, so its presses never reach the game.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public GameObject PauseScreen = null!;
    public OptionsMenu Options = null!;

    public override void OnApplicationPause(bool paused)
    {
        PauseScreen.SetActive(paused);
        // Opened from the pause screen, the options go with it.
        if (!paused && Options.FromPause) Options.Close();
    }

    public void Resume() => Runtime.SetApplicationPaused(false);

    public void OpenOptions()
    {
        PauseScreen.SetActive(false);
        Options.Open(fromPause: true);
    }

    /// <summary>Back from the options opened here.</summary>
    public void Return()
    {
        if (Runtime.Paused) PauseScreen.SetActive(true);
    }
}

/// <summary>One line of the options screen: the option's name and a control that shows its value and steps it.</summary>
public sealed class OptionRow
{
    public OptionEntry Entry = null!;
    public Label Value = null!;
    public Button Step = null!;
}

/// <summary>One play key's line: the action and its keys; a press on them waits for the new key.</summary>
public sealed class KeyRow
{
    public PlayAction Action;
    public Label Value = null!;
}

/// <summary>
/// The options screen: every option with its value; a press on a value steps it to the next. Reached from the gear on
/// the start screen and from the pause screen; a change is stored at once.
/// </summary>
public sealed class OptionsMenu : Behaviour
{
    public GameObject Screen = null!;
    public PauseMenu Pause = null!;
    public Label Message = null!;
    public List<OptionRow> Rows { get; } = new();
    public List<KeyRow> KeyRows { get; } = new();

    public bool FromPause { get; private set; }

    private Options? Choices => Services.Find<Options>();
    private KeyCapture? Keys => Services.Find<KeyCapture>();

    public void Open(bool fromPause)
    {
        FromPause = fromPause;
        if (Keys is { } k)
        {
            // The window hands a key over between frames; the screen shows it at once.
            k.Changed -= Refresh;
            k.Changed += Refresh;
        }
        Refresh();
        Screen.SetActive(true);
    }

    public void OpenFromStart() => Open(fromPause: false);

    public void Close()
    {
        if (Keys is { } k)
        {
            k.Cancel();
            k.Changed -= Refresh;
        }
        Screen.SetActive(false);
        if (FromPause) Pause.Return();
        FromPause = false;
    }

    /// <summary>Steps an option to its next value (or the one before) and shows it.</summary>
    public void Step(OptionEntry e, int direction = 1)
    {
        Keys?.Cancel();
        if (Choices is not { } o) return;
        o.Set(e, Options.Next(e, o[e], direction));
        Refresh();
    }

    public void Rebind(PlayAction action) => Keys?.Begin(action);

    public void ResetKeys() => Keys?.ResetKeys();

    public void Refresh()
    {
        if (Choices is { } o)
            foreach (var r in Rows) r.Value.Text = Options.Describe(r.Entry, o[r.Entry]);
        if (Keys is not { } k) return;
        foreach (var r in KeyRows) r.Value.Text = k.Waiting == r.Action ? "Press a key" : k.KeysOf(r.Action);
        Message.Text = k.Message;
    }
}
