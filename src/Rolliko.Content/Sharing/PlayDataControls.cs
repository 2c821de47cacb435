using Rolliko.Engine;

namespace Vantrel.Rolliko.Sharing;

/// <summary>
/// The start screen's question about sharing play data: shown until it is answered (Yes or No, by pointer, keys or
/// gamepad), never answered for the player. Start works while it waits; nothing is queued until the answer is yes.
/// </summary>
public sealed class ConsentLine : Behaviour
{
    public GameObject Line = null!;

    public override void Start() => Line.SetActive(PlayData is { Asking: true });

    private PlayData? PlayData => Services.Find<PlayData>();

    public void Yes() => Answer(true);

    public void No() => Answer(false);

    private void Answer(bool share)
    {
        PlayData?.Answer(share);
        Line.SetActive(false);
    }
}

/// <summary>The options screen's line: whether play data is shared (a press flips it), and the delete request.</summary>
public sealed class PlayDataRow : Behaviour
{
    public Label Value = null!;
    public Label DeleteCaption = null!;

    public const string DeleteText = "Delete my data";
    public const string DeletedText = "Delete sent";

    private string? _shown;

    private PlayData? PlayData => Services.Find<PlayData>();

    public override void Start() => DeleteCaption.Text = DeleteText;

    // The answer can change from the start screen's question too; the screen shows it when it is up.
    public override void Update()
    {
        var text = PlayData is { Sharing: true } ? "On" : "Off";
        if (!ReferenceEquals(text, _shown)) Value.Text = _shown = text;
    }

    public void Flip()
    {
        if (PlayData is not { } p) return;
        p.Answer(!p.Sharing);
    }

    public void Delete()
    {
        PlayData?.RequestDelete();
        DeleteCaption.Text = DeletedText;
    }
}
