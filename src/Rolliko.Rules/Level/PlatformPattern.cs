using Rolliko.Engine;

namespace Vantrel.Rolliko.Level;

/// <summary>
/// A level pattern: switches its boards on one step at a time by its timetable. Each step K owns two boards,
/// plat{K} (variant A) and plat{K}B (variant B), fields of the pattern's own class written from its entry in
/// <see cref="LevelPatterns"/>.
/// </summary>
public abstract class PlatformPattern : Behaviour
{
    /// <summary>This pattern's entry in the level pattern table.</summary>
    public abstract LevelPattern Pattern { get; }

    public PatternTimetable Timetable => Pattern.Timetable;

    /// <summary>The board field at <paramref name="index"/>: 2(K−1) for plat{K}, one more for plat{K}B.</summary>
    protected abstract ref GameObject? Board(int index);

    public override void Start() => StartRoutine(primeiro());

    // The board fields are written by the pattern table's generator, which the clone generator does not see.
    protected override void OnCloned(Component original, CloneMap map)
    {
        for (var i = 0; i < 2 * Pattern.Boards; i++)
        {
            ref var board = ref Board(i);
            if (board is not null) board = map.Map(board);
        }
    }

    public GameObject? GetPlat(int step, bool variantB) => Board(IndexOf(step, variantB));

    public void SetPlat(int step, bool variantB, GameObject? obj) => Board(IndexOf(step, variantB)) = obj;

    /// <summary>The field name of a board: "plat3" or "plat3B".</summary>
    public static string PlatName(int step, bool variantB) => variantB ? $"plat{step}B" : $"plat{step}";

    private int IndexOf(int step, bool variantB)
    {
        if (step < 1 || step > Pattern.Boards)
            throw new ArgumentOutOfRangeException(nameof(step), step, $"{Pattern.Name} has steps 1 to {Pattern.Boards}.");
        return (step - 1) * 2 + (variantB ? 1 : 0);
    }

    private IEnumerator<Wait> primeiro()
    {
        var timetable = Timetable;
        yield return timetable.StartWait;
        var last = timetable.StepCount;
        for (var k = 1; k <= last; k++)
        {
            var step = timetable[k];
            // A step reads only the board it switches on, so a template may leave the other one empty.
            switch (step.Rule)
            {
                case StepRule.R:
                    SwitchOn(k, ContentRandom.Range(0, 2) == 1);
                    break;
                case StepRule.A:
                    SwitchOn(k, false);
                    break;
                case StepRule.B:
                    SwitchOn(k, true);
                    break;
                case StepRule.AB:
                    SwitchOn(k, false);
                    SwitchOn(k, true);
                    break;
            }
            if (k < last) yield return step.Wait;
        }
    }

    private void SwitchOn(int step, bool variantB)
    {
        var board = GetPlat(step, variantB)
            ?? throw new InvalidOperationException($"{Pattern.Name} on '{Name}': step {step} needs {PlatName(step, variantB)}, which the template leaves empty.");
        board.SetActive(true);
    }
}
