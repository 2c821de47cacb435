using System.Reflection;
using Rolliko.Engine;

namespace Vantrel.Rolliko;

/// <summary>
/// A level pattern: switches its boards on one step at a time by its timetable. Each step K owns two boards,
/// plat{K} (variant A) and plat{K}B (variant B), declared as fields of the pattern's own class.
/// </summary>
public abstract class PlatformPattern : Behaviour
{
    public PatternTimetable Timetable => Boards.Of(GetType()).Timetable;

    public override void Start() => StartRoutine(primeiro());

    public GameObject? GetPlat(int step, bool variantB) => (GameObject?)Boards.Of(GetType()).Field(step, variantB).GetValue(this);

    public void SetPlat(int step, bool variantB, GameObject? obj) => Boards.Of(GetType()).Field(step, variantB).SetValue(this, obj);

    /// <summary>The field name of a board: "plat3" or "plat3B".</summary>
    public static string PlatName(int step, bool variantB) => variantB ? $"plat{step}B" : $"plat{step}";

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
            ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}': step {step} needs {PlatName(step, variantB)}, which the template leaves empty.");
        board.SetActive(true);
    }

    /// <summary>The board fields of one pattern class, found once and checked against its timetable.</summary>
    private sealed class Boards
    {
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Boards> Cache = new();
        private readonly FieldInfo[] _fields;

        private Boards(Type type)
        {
            Timetable = PatternTimetables.For(type);
            _fields = new FieldInfo[Timetable.StepCount * 2];
            for (var k = 1; k <= Timetable.StepCount; k++)
                for (var b = 0; b < 2; b++)
                {
                    var name = PlatName(k, b == 1);
                    var f = type.GetField(name, BindingFlags.Instance | BindingFlags.Public);
                    if (f is null || f.FieldType != typeof(GameObject))
                        throw new InvalidOperationException($"{type.Name} has {Timetable.StepCount} steps but no public GameObject field '{name}'.");
                    _fields[(k - 1) * 2 + b] = f;
                }
        }

        public PatternTimetable Timetable { get; }

        public static Boards Of(Type type) => Cache.GetOrAdd(type, static t => new Boards(t));

        public FieldInfo Field(int step, bool variantB)
        {
            if (step < 1 || step > Timetable.StepCount)
                throw new ArgumentOutOfRangeException(nameof(step), step, $"{Timetable.Pattern.Name} has steps 1 to {Timetable.StepCount}.");
            return _fields[(step - 1) * 2 + (variantB ? 1 : 0)];
        }
    }
}
