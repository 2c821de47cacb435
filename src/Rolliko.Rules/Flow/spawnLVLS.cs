using System.Globalization;
using Rolliko.Engine;
using Vantrel.Rolliko.Daily;
using Vantrel.Rolliko.Level;
using Vantrel.Rolliko.Scoring;
using Vantrel.Rolliko.Vocabulary;

namespace Vantrel.Rolliko.Flow;

/// <summary>
/// Owns the level number: its two stored counters, the level labels, the progress bar and percentage,
/// the choice of the next pattern by band, and the swap of the start base for the ground.
/// </summary>
public sealed class spawnLVLS : Behaviour
{
    public Transform[] spawnPoints = null!;
    public GameObject lvlplat15 = null!;
    public GameObject lvlplat10 = null!;
    public GameObject? lvlplat10DEFAULT;
    public GameObject lvlplat8 = null!;
    public GameObject lvlplat18 = null!;
    public GameObject lvlplat16 = null!;
    public GameObject lvlplat12 = null!;
    public GameObject lvlplat25 = null!;
    public GameObject lvlplat20 = null!;
    public GameObject lvlplat30 = null!;
    public GameObject lvlplat35 = null!;
    public GameObject? lvltroca;
    public float spawnTime = 5f;
    public float spawnDelay = 3f;
    private int levels = 1;
    private int levels2 = 2;
    public Label showlvl = null!;
    public Label showlvlTOP = null!;
    public Label showlvl2 = null!;
    public Label showlvl3 = null!;
    public Label showlvl4 = null!;
    public Label showlvl5 = null!;
    public Label showlvl6 = null!;
    public Label showlvlGO1 = null!;
    public Label showlvlGO2 = null!;
    public FilledImage BarraProg = null!;
    public FilledImage BarraProg2 = null!;
    public GameObject chao = null!;
    public GameObject basee = null!;
    public Label showsporcentagem = null!;
    public int porcentagem = 1;

    /// <summary>Templates of patterns that none of the fields above names (a pattern added after the design's twelve).</summary>
    internal readonly Dictionary<Type, GameObject> OtherTemplates = new();

    public const string LevelKey = "levels";
    public const string NextLevelKey = "levels1";

    public int CurrentLevel => levels;
    public int NextLevel => levels2;

    public override void Start()
    {
        Load();
        Time.TimeScale = 1f;
        SetLevelText();
        SetPorcentagemText();
        porcentagem = 0;
    }

    public void Load()
    {
        porcentagem = 0;
        // A daily attempt counts its own levels from level 2 and never reads or stores the player's.
        var daily = DailyRun.Of(this);
        levels = daily is not null ? DailyRun.FirstLevel : Stored(LevelKey, 1);
        showlvl.Text = Plain(levels);
        showlvl2.Text = "Level " + Plain(levels);
        showlvl3.Text = "Level " + Plain(levels);
        // Read on its own: the shown next level is never derived from the current one.
        levels2 = daily is not null ? DailyRun.FirstLevel + 1 : Stored(NextLevelKey, 2);
        showlvlTOP.Text = Plain(levels2);
    }

    public void Save()
    {
        if (DailyRun.Of(this) is { } daily)
        {
            showlvl.Text = Plain(levels);
            showlvl2.Text = "Level " + Plain(levels);
            showlvl3.Text = "Level " + Plain(levels);
            showlvlTOP.Text = Plain(levels2);
            daily.Current?.Level = levels;
            // The date's best, stored as it was made, goes to the disk with the game over.
            Settings.SaveNow();
            return;
        }
        Settings.SetInt(LevelKey, levels);
        showlvl.Text = Plain(levels);
        showlvl2.Text = "Level " + Plain(levels);
        showlvl3.Text = "Level " + Plain(levels);
        Settings.SetInt(NextLevelKey, levels2);
        showlvlTOP.Text = Plain(levels2);
        // Level end and game over: to the disk without the writer's usual short wait.
        Settings.SaveNow();
    }

    /// <summary>A level below 1 cannot be played: a stored 0 or less (an edited or damaged file) reads as the default.</summary>
    private int Stored(string key, int fallback)
    {
        var v = Settings.GetInt(key, fallback);
        if (v >= 1) return v;
        Debug.LogWarning($"Stored {key} {v} is not a level; using {fallback}.");
        return fallback;
    }

    private int Next(int level)
    {
        if (level < int.MaxValue) return level + 1;
        Debug.LogWarning($"Level {level} is the last one there can be; staying on it.");
        return level;
    }

    /// <summary>Erases every stored setting of the game, the best score included.</summary>
    public void Delete() => Settings.DeleteAll();

    // showlvl3 is left alone on purpose: only Load and Save write it.
    public void SetLevelText()
    {
        showlvl.Text = Plain(levels);
        showlvlTOP.Text = Plain(levels2);
        showlvl4.Text = Plain(levels);
        showlvl5.Text = Plain(levels2);
        showlvlGO1.Text = Plain(levels);
        showlvlGO2.Text = Plain(levels2);
        showlvl6.Text = "Level " + Plain(levels);
        showlvl2.Text = "Level " + Plain(levels);
    }

    public void SetPorcentagemText() => showsporcentagem.Text = Plain(porcentagem);

    public void spawnns()
    {
        // Saturates at the top instead of wrapping to a negative level.
        levels = Next(levels);
        levels2 = Next(levels2);
        DailyRun.Of(this)?.Current?.Level = levels;
        SetLevelText();
        // Deferred so the clone is made after the continue control's handler has finished.
        Invoke(addLVL, 0f);
        SetPorcentagemText();
        porcentagem = 0;
    }

    public void addLVL()
    {
        if (levels < 2) return;
        // The spawn point is drawn before the template: the order of draws is part of the replay.
        var i = ContentRandom.Range(0, spawnPoints.Length);
        var band = LevelBands.For(levels)!;
        var pattern = band.Patterns[ContentRandom.Range(0, band.Patterns.Length)];
        var template = TemplateOf(pattern);
        if (DailyRun.Of(this) is { } daily) daily.Current?.Patterns.Add(pattern.Name);
        else RunStats.Of(this)?.Pattern(pattern.Name);
        var at = spawnPoints[i];
        var clone = Instantiate(template, at.Position, at.Rotation);
        // The speed is the level's, not the template's: a template drawn by two bands runs at each band's speed.
        WorldSizes.SetSlideSpeed(clone, band.Speed);
    }

    /// <summary>The template field that holds <paramref name="pattern"/>, by the level pattern table.</summary>
    public GameObject TemplateOf(Type pattern) =>
        LevelPatterns.Of(pattern).TemplateIn(this) ?? throw new ArgumentException($"no template field holds {pattern.Name}", nameof(pattern));

    public void testeee() => addLVL();

    public void barraprogressao() => ProgressStep(0.1f, 10);
    public void barraprogressao1() => ProgressStep(0.13f, 13);
    public void barraprogressao2() => ProgressStep(0.07f, 7);
    public void barraprogressao3() => ProgressStep(0.08f, 8);
    public void barraprogressao4() => ProgressStep(0.06f, 6);
    public void barraprogressao5() => ProgressStep(0.055f, 5);
    public void barraprogressao6() => ProgressStep(0.05f, 5);
    public void barraprogressao7() => ProgressStep(0.04f, 4);
    public void barraprogressao8() => ProgressStep(0.03f, 3);
    public void barraprogressao9() => ProgressStep(0.0285f, 3);

    public void barraprogressaoprxlvl()
    {
        BarraProg.FillAmount = 0f;
        BarraProg2.FillAmount = 0f;
    }

    // The reloaded director sets the time scale back to 1 in its Start.
    public void restartt() => SceneManager.Load(Scenes.Main);

    public void restartpor()
    {
        SetPorcentagemText();
        porcentagem = 0;
        Debug.Log("restartpor");
    }

    public override void FixedUpdate()
    {
        if (levels < 2) return;
        basee.SetActive(false);
        chao.SetActive(true);
    }

    private void ProgressStep(float fill, int percent)
    {
        // FilledImage keeps the amount within 0..1.
        BarraProg.FillAmount += fill;
        BarraProg2.FillAmount += fill;
        porcentagem += percent;
        SetPorcentagemText();
    }

    private static string Plain(int n) => n.ToString(CultureInfo.InvariantCulture);
}
