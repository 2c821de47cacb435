using Rolliko.Engine;
using Vantrel.Rolliko.Flow;

namespace Vantrel.Rolliko.Level;

/// <summary>
/// Marks a class as an entry of the level pattern table (<see cref="LevelPatterns"/>). The build writes the rest:
/// the pattern's board fields <c>plat1</c>, <c>plat1B</c> … up to <paramref name="boards"/>, and its row of
/// <see cref="LevelPatterns.All"/>.
/// </summary>
/// <param name="boards">Steps, each with a board A (platK) and B (platKB); the number in the pattern's name.</param>
/// <param name="startWait">Seconds before step 1.</param>
/// <param name="steps">The timetable as the level designers write it: "2 B/2.8" switches board B of step 2 on, then waits 2.8 s; the last step is "N R last".</param>
/// <param name="band">The difficulty the boards are built for (1 to 4): which board kinds it uses and how fast its template slides.</param>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LevelPatternAttribute(int boards, float startWait, string steps, int band) : Attribute
{
    public int Boards { get; } = boards;
    public float StartWait { get; } = startWait;
    public string Steps { get; } = steps;
    public int Band { get; } = band;
    /// <summary>The level director's field that holds this pattern's template; none for a pattern no field names.</summary>
    public string? Template { get; init; }
}

/// <summary>One row of the level pattern table, as the game reads it.</summary>
public sealed class LevelPattern
{
    private readonly Func<PlatformPattern> _create;
    private readonly Func<spawnLVLS, GameObject?>? _template;
    private readonly Action<spawnLVLS, GameObject>? _setTemplate;

    internal LevelPattern(Type type, string name, Func<PlatformPattern> create, int boards, float startWait, string steps, int band,
        string? templateField, Func<spawnLVLS, GameObject?>? template, Action<spawnLVLS, GameObject>? setTemplate)
    {
        Type = type;
        Name = name;
        _create = create;
        Boards = boards;
        Band = band;
        TemplateField = templateField;
        _template = template;
        _setTemplate = setTemplate;
        Timetable = new PatternTimetable(type, startWait, PatternTimetables.Parse(name, steps));
    }

    public Type Type { get; }
    public string Name { get; }
    public int Boards { get; }
    public int Band { get; }
    public PatternTimetable Timetable { get; }
    /// <summary>The level director's field for the template ("lvlplat8"), or null.</summary>
    public string? TemplateField { get; }

    /// <summary>A new, unwired pattern component of this entry's class.</summary>
    public PlatformPattern Create() => _create();

    /// <summary>The template the director holds for this pattern: in its field, or among its other templates.</summary>
    public GameObject? TemplateIn(spawnLVLS director) =>
        _template is not null ? _template(director) : director.OtherTemplates.GetValueOrDefault(Type);

    /// <summary>Hands the director this pattern's template: in its field, or (a pattern no field names) among its other templates.</summary>
    public void GiveTemplate(spawnLVLS director, GameObject template)
    {
        if (_setTemplate is not null) _setTemplate(director, template);
        else director.OtherTemplates[Type] = template;
    }

    public override string ToString() => Name;
}
