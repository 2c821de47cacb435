/*
 * Compares the chef's animator and two screens with the state remembered from the previous Update,
 * and plays a cue only on a change, so a screen that stays open sounds once.
 */
using Rolliko.Engine;

namespace Vantrel.Rolliko;

/// <summary>Turns what the scene shows into sound cues for the front end.</summary>
public sealed class SoundDirector : Behaviour
{
    public GameObject Chef = null!;
    public GameObject LevelUpScreen = null!;
    public GameObject GameOverScreen = null!;
    /// <summary>
    /// Holds the last seen TriggerCount, whatever the trigger was; it is not a count of flaps.
    /// </summary>
    private int _flaps;
    private bool _levelUp, _gameOver;

    public override void Update()
    {
        if (!Chef.IsDestroyed && Chef.GetComponent<Animator>() is { } a && a.TriggerCount != _flaps)
        {
            if (a.LastTrigger == Triggers.Flap) Runtime.Audio.Play(Cues.Jump);
            _flaps = a.TriggerCount;
        }
        var up = LevelUpScreen.ActiveInHierarchy;
        if (up && !_levelUp) Runtime.Audio.Play(Cues.LevelUp);
        _levelUp = up;
        var over = GameOverScreen.ActiveInHierarchy;
        if (over && !_gameOver) Runtime.Audio.Play(Cues.GameOver);
        _gameOver = over;
    }
}
