using Rolliko.Engine;
using Vantrel.Rolliko.Flow;
using Vantrel.Rolliko.Vocabulary;

namespace Vantrel.Rolliko.Audio;

/// <summary>Turns what the scene shows into sound for the front end: the screens' cues, the music of the moment, the volumes.</summary>
public sealed class SoundDirector : Behaviour
{
    public GameObject StartScreen = null!;
    public GameObject LevelUpScreen = null!;
    public GameObject GameOverScreen = null!;
    public GameObject NewBestBadge = null!;
    /// <summary>Screens opened from the start screen in its place (Friends, Daily): the start's music plays on.</summary>
    public GameObject[] StartMenus = [];
    private bool _levelUp, _gameOver;
    private int _clicks;

    public const string MonoKey = "audioMono";

    public override void Awake() => TakeOptions();

    public override void Start() => _clicks = Runtime.Ui.Clicks;

    public override void Update()
    {
        var audio = Runtime.Audio;
        var up = LevelUpScreen.ActiveInHierarchy;
        if (up && !_levelUp) audio.Play(Cues.LevelUp);
        _levelUp = up;
        var over = GameOverScreen.ActiveInHierarchy;
        if (over && !_gameOver)
        {
            audio.Play(Cues.GameOver);
            if (NewBestBadge.ActiveSelf) audio.Play(Cues.NewBest);
        }
        _gameOver = over;
        if (Runtime.Ui.Clicks != _clicks)
        {
            _clicks = Runtime.Ui.Clicks;
            audio.Play(Cues.Button);
        }

        // Told once a run: after the first Start the crossed-out speaker says it alone.
        var onStart = OnStart();
        if (audio.DeviceAbsent && !onStart) audio.DeviceNoteSeen = true;
        audio.Music = onStart || GetComponent<spawnLVLS>() is not { } director ? Music.Start : Music.ForLevel(director.CurrentLevel);
        TakeOptions();
    }

    // The player's options, checked there; a scene built without them plays at the defaults. From the scene's first
    // moment, so the mix never starts at a volume it then has to leave.
    private void TakeOptions()
    {
        var audio = Runtime.Audio;
        if (Runtime.Services.Find<Options>() is { } options)
        {
            audio.SfxVolume = options[Options.SfxVolume];
            audio.MusicVolume = options[Options.MusicVolume];
        }
        // The whole mix in both ears (one ear, one speaker): a setting of its own until the options screen has a row for it.
        audio.Mono = Settings.GetInt(MonoKey, 0) == 1;
        audio.VolumesKnown = true;
    }

    private bool OnStart()
    {
        if (StartScreen.ActiveInHierarchy) return true;
        foreach (var m in StartMenus)
            if (m.ActiveInHierarchy) return true;
        return false;
    }
}
