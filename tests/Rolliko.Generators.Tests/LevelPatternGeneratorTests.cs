/*
 * Runs LevelPatternGenerator over classes marked with LevelPattern and checks the table and the
 * per-pattern files it writes. Every run includes Table, a source that declares the attribute and
 * the types the generated code uses, followed by the test's own patterns. Regular expressions then
 * turn the generated text into rows or index cases that can be compared as lists. They follow the
 * generator's exact wording, so a new column or another layout must be matched here.
 */
using System.Text.RegularExpressions;

namespace Rolliko.Generators.Tests;

public partial class LevelPatternGeneratorTests
{
    /// <summary>
    /// Everything before the last dot of the attribute's full name: "A.B.CAttribute" would give
    /// "A.B". Taking it from the generator keeps the declarations below where the generator looks
    /// for them. Static fields are initialised in the order of the text, so this one must stay
    /// above Table, which uses it.
    /// </summary>
    private static readonly string Namespace = LevelPatternGenerator.AttributeName[..LevelPatternGenerator.AttributeName.LastIndexOf('.')];

    // What the generated code leans on, in the shape the game gives it.
    private static readonly string Table = $$"""
        using Rolliko.Engine;
        namespace {{Namespace}};
        [System.AttributeUsage(System.AttributeTargets.Class)]
        public sealed class LevelPatternAttribute(int boards, float startWait, string steps, int band) : System.Attribute
        {
            public string? Template { get; init; }
        }
        public sealed class Director : Behaviour { public GameObject? tplA, tplB; }
        public sealed class LevelPattern(System.Type type, string name, System.Func<PlatformPattern> create, int boards, float startWait,
            string steps, int band, string? templateField, System.Func<Director, GameObject?>? template, System.Action<Director, GameObject>? setTemplate);
        public abstract class PlatformPattern : Behaviour
        {
            public abstract LevelPattern Pattern { get; }
            protected abstract ref GameObject? Board(int index);
        }
        """;

    /// <summary>
    /// Table comes first and each pattern string gets a file of its own in the same namespace. The
    /// order of the arguments is therefore the order of the files, which the table test relies on.
    /// </summary>
    private static Snippet Generate(params string[] patterns) =>
        Snippet.Generate(new LevelPatternGenerator(), [Table, .. patterns.Select(p => $"namespace {Namespace};\n{p}\n")]);

    /// <summary>
    /// One table row, with a named group for each column. The steps are matched as a whole quoted
    /// string because they contain commas. The template is either a pair of nulls or a getter with
    /// its setter, never one without the other.
    /// </summary>
    [GeneratedRegex("""new\(typeof\((?<type>\w+)\), "(?<name>\w+)", static \(\) => new \w+\(\), (?<boards>\d+), (?<wait>[^,]+), (?<steps>"[^"]*"), (?<band>\d+), (?<field>null|"\w+"), (?<template>null, null|static d => d\.\w+, static \(d, t\) => d\.\w+ = t)\),""")]
    private static partial Regex Rows();

    [Fact]
    public void The_table_lists_every_entry_in_file_then_declaration_order_with_its_arguments()
    {
        // The names run against the expected order: zz_2 stands before aa_3 in the first file, and
        // mm_1 is in the second. A table sorted by name would fail.
        var run = Generate(
            """
            [LevelPattern(2, 0.1f, "1 R/1, 2 R last", band: 2, Template = nameof(Director.tplB))]
            public sealed partial class zz_2 : PlatformPattern;
            [LevelPattern(3, 1.25f, "1 R/1, 2 AB/2.8, 3 R last", band: 1)]
            public sealed partial class aa_3 : PlatformPattern;
            """,
            """
            [LevelPattern(1, 1f, "1 R last", band: 4, Template = nameof(Director.tplA))]
            public sealed partial class mm_1 : PlatformPattern;
            """);

        Assert.Empty(run.Diagnostics);
        Assert.Empty(run.CompileErrors);
        // Group 0 is the whole match and is skipped; the rest are the columns from left to right.
        // A row that the expression does not fit is passed over, and shows up as a missing line in
        // the comparison.
        var rows = Rows().Matches(run.File("LevelPatterns.g.cs"))
            .Select(m => string.Join(" | ", m.Groups.Values.Skip(1).Select(g => g.Value))).ToList();
        Assert.Equal(
        [
            "zz_2 | zz_2 | 2 | 0.1f | \"1 R/1, 2 R last\" | 2 | \"tplB\" | static d => d.tplB, static (d, t) => d.tplB = t",
            "aa_3 | aa_3 | 3 | 1.25f | \"1 R/1, 2 AB/2.8, 3 R last\" | 1 | null | null, null",
            "mm_1 | mm_1 | 1 | 1f | \"1 R last\" | 4 | \"tplA\" | static d => d.tplA, static (d, t) => d.tplA = t",
        ], rows);
        Assert.Equal(["LevelPatterns.g.cs", "aa_3.g.cs", "mm_1.g.cs", "zz_2.g.cs"], run.Hints.Order(StringComparer.Ordinal));
        // aa_3 is the second row, so its index is 1. A pattern finds its entry by position, which
        // means the table and the pattern files must be numbered from the same order.
        Assert.Contains("public override LevelPattern Pattern => LevelPatterns.All[1];", run.File("aa_3.g.cs"), StringComparison.Ordinal);
    }

    [GeneratedRegex("""case (?<index>\d+): return ref (?<field>\w+);""")]
    private static partial Regex Cases();

    [Fact]
    public void A_pattern_gets_two_board_fields_a_step_and_their_lookup_by_index()
    {
        // Three steps give six fields. Step n, counted from 1, has platn at index 2(n - 1) and
        // platnB right after it, so step 2 has indices 2 and 3.
        var run = Generate("""
            [LevelPattern(3, 1f, "1 R/1, 2 B/2, 3 R last", band: 1)]
            public sealed partial class p3 : PlatformPattern;
            """);

        Assert.Empty(run.Diagnostics);
        Assert.Empty(run.CompileErrors);
        var pattern = run.File("p3.g.cs");
        Assert.Contains("public global::Rolliko.Engine.GameObject? plat1, plat1B;", pattern, StringComparison.Ordinal);
        Assert.Contains("public global::Rolliko.Engine.GameObject? plat3, plat3B;", pattern, StringComparison.Ordinal);
        Assert.DoesNotContain("plat4", pattern, StringComparison.Ordinal);
        var cases = Cases().Matches(pattern).Select(m => (int.Parse(m.Groups["index"].Value, CultureInfo.InvariantCulture), m.Groups["field"].Value));
        Assert.Equal([(0, "plat1"), (1, "plat1B"), (2, "plat2"), (3, "plat2B"), (4, "plat3"), (5, "plat3B")], cases);
    }

    /// <summary>
    /// In the first case the attribute says 3 boards while its text holds 2 steps. In the second
    /// the numbers agree but the class is not partial, so no second part could be added to it.
    /// </summary>
    [Theory]
    [InlineData("[LevelPattern(3, 1f, \"1 R/1, 2 R last\", band: 1)] public sealed partial class p2 : PlatformPattern;",
        "RLK001", "p2 says 3 boards but its timetable has 2 steps")]
    [InlineData("[LevelPattern(2, 1f, \"1 R/1, 2 R last\", band: 1)] public sealed class p2 : PlatformPattern { }",
        "RLK002", "p2 must be declared 'sealed partial' so its board fields can be written")]
    public void A_wrong_entry_is_a_compile_error_at_its_name_and_gets_no_board_fields(string entry, string id, string message)
    {
        var run = Generate(entry, """
            [LevelPattern(1, 1f, "1 R last", band: 1)]
            public sealed partial class fine : PlatformPattern;
            """);

        var d = Assert.Single(run.Diagnostics);
        Assert.Equal((id, DiagnosticSeverity.Error), (d.Id, d.Severity));
        Assert.Equal(message, d.GetMessage(CultureInfo.InvariantCulture));
        Assert.Equal("p2", d.Location.SourceTree!.GetText().ToString(d.Location.SourceSpan));
        // There is no p2.g.cs, but the table and the valid neighbour are still written. Without
        // its file p2 lacks the members its abstract base demands, so compile errors are to be
        // expected and are not asserted.
        Assert.Equal(["LevelPatterns.g.cs", "fine.g.cs"], run.Hints.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void No_entries_no_table()
    {
        // The sources still hold Table with the attribute's declaration; that alone must not
        // produce an empty table.
        Assert.Empty(Generate().Hints);
    }
}
