namespace Rolliko.Engine;

/// <summary>One running game: clock, generator, input, log, settings, services and the current scene.</summary>
public sealed class GameRuntime : IDisposable
{
    public const string LogFileName = "rolliko.log";

    private readonly FileLogSink? _fileSink;

    public GameRuntime(GameRuntimeOptions options)
    {
        Clock = new GameClock();
        Sprites = options.Sprites ?? new SpriteLibrary();
        Log = new DebugLog(Clock);
        Audio = new AudioCues(Clock);
        Memory = new MemoryLogSink();
        Log.AddSink(Memory);
        if (options.ConsoleLog) Log.AddSink(new ConsoleLogSink());
        DataFolder = options.DataFolder;
        DebugMode = options.Debug;
        if (options.DataFolder is { } folder)
        {
            Directory.CreateDirectory(folder);
            // The lock first: a second copy must not touch the other's log.
            Settings = new PersistentSettings(folder, Log, options.SettingsDisk, options.TextSettings, options.HoldSettingsWrites);
            if (options.FileLog)
            {
                try
                {
                    _fileSink = new FileLogSink(Path.Combine(folder, LogFileName));
                    Log.AddSink(_fileSink);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A read-only folder: the game still runs, logging to the console only.
                    Log.LogWarning($"Cannot open the log file in '{folder}': {e.Message}");
                }
            }
        }
        else Settings = new PersistentSettings();
        Random = new RandomSource(options.Seed);
        ContentRandom = Random;
        Pointer = new PointerState();
        Input = new InputQueue();
        Scenes = new SceneLoader();
        Services = new ServiceRegistry();
        Ui = new UiPointerRouter(this);
        Focus = new UiFocus(this);
        Scene = new Scene(this, "");
        Loop = new GameLoop(this);
    }

    public GameClock Clock { get; }
    public DebugLog Log { get; }
    public MemoryLogSink Memory { get; }
    public string? DataFolder { get; }
    public bool DebugMode { get; }
    public PersistentSettings Settings { get; }
    /// <summary>What depends on play: bonus spawns, effects.</summary>
    public RandomSource Random { get; }

    /// <summary>
    /// What the boards are: pattern picks, spawn points, a pattern's step draws. The same generator as
    /// <see cref="Random"/> unless <see cref="SplitContentRandom"/> gave it a seed of its own.
    /// </summary>
    public RandomSource ContentRandom { get; private set; }

    /// <summary>Level content from its own seed, apart from play (a run everyone gets the same boards in).</summary>
    public void SplitContentRandom(int seed)
    {
        if (ReferenceEquals(ContentRandom, Random)) ContentRandom = new RandomSource(seed);
        else ContentRandom.Reseed(seed);
    }
    public PointerState Pointer { get; }
    /// <summary>The one way input gets in (window, bot, replay, tests); the frame applies it first.</summary>
    public InputQueue Input { get; }
    public SceneLoader Scenes { get; }
    public ServiceRegistry Services { get; }
    public UiPointerRouter Ui { get; }
    /// <summary>The control the keyboard and gamepad act on.</summary>
    public UiFocus Focus { get; }
    public AudioCues Audio { get; }
    public SpriteLibrary Sprites { get; }
    /// <summary>The sorting layers, back to front; the game defines them at start.</summary>
    public SortingLayerOrder SortingLayers { get; } = new();
    public Scene Scene { get; private set; }
    public GameLoop Loop { get; }

    /// <summary>Raised after a scene has been built and woken.</summary>
    public event Action<Scene>? SceneLoaded;

    public void KeepAlive(GameObject obj) => obj.KeepAlive = true;

    /// <summary>The application is paused: no frame reaches the game, whatever the host feeds in.</summary>
    public bool Paused { get; private set; }

    /// <summary>Raised after every change of <see cref="Paused"/> (a recorder or an overlay listens).</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>
    /// Pauses or resumes the application (window focus, minimise, the pause key). Components hear it through
    /// OnApplicationPause; the game's time scale is left alone, so the game's own freezes keep their meaning.
    /// </summary>
    public void SetApplicationPaused(bool paused)
    {
        if (paused == Paused) return;
        Paused = paused;
        Recorder?.ApplicationPause(paused);
        InputLog?.ApplicationPause(paused);
        if (paused) Settings.SaveNow();
        // Nothing typed or clicked while paused reaches the game, nor the tap that resumes.
        Input.Clear();
        Scene.BroadcastApplicationPause(paused);
        PauseChanged?.Invoke(paused);
    }

    /// <summary>Every frame's input, in memory (the game's look back at a knock-out); null keeps none.</summary>
    public InputLog? InputLog { get; set; }

    /// <summary>Records every frame's input; closed with the runtime.</summary>
    public ReplayWriter? Recorder
    {
        get => _recorder;
        set
        {
            _recorder = value;
            Log.ReplayFile = value?.FilePath;
        }
    }
    private ReplayWriter? _recorder;

    internal void ReplaceScene(string name, Action<Scene> build)
    {
        var old = Scene;
        var survivors = old.Teardown();
        Ui.Reset();
        Focus.Reset();
        var next = new Scene(this, name);
        next.Adopt(survivors, old);
        Scene = next;
        next.Build(build);
        SceneLoaded?.Invoke(next);
    }

    public void Dispose()
    {
        _recorder?.Dispose();
        Settings.Dispose();
        _fileSink?.Dispose();
    }
}
