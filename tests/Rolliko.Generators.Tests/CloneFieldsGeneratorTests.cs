/*
 * Runs CloneFieldsGenerator over small component sources and checks the text it writes for copying
 * fields to a clone. Generate compiles the sources through Snippet, and the tests then read
 * CloneFields.g.cs with two tools: KindOf finds how one field is copied, and Declares lists the
 * types declared. Other tests cover components that generated code cannot name, which must give an
 * error, and assemblies that need no output. Both tools match the exact wording of the generated
 * code, so a change to the generator's templates has to be followed here.
 */
using System.Text.RegularExpressions;

namespace Rolliko.Generators.Tests;

public partial class CloneFieldsGeneratorTests
{
    /// <summary>
    /// Ends with a file-scoped namespace, so whatever is appended must be type declarations, and
    /// their full names begin with Game, as the expected names below do.
    /// </summary>
    private const string Usings = "using System.Collections.Generic;\nusing Rolliko.Engine;\nnamespace Game;\n";

    /// <summary>
    /// Each string becomes a source file of its own, and all of them are compiled together in one
    /// run.
    /// </summary>
    private static Snippet Generate(params string[] sources) => Snippet.Generate(new CloneFieldsGenerator(), sources);

    /// <summary>
    /// Matches text such as Declare(typeof(global::Game.Apple), null and gives "Game.Apple" and
    /// "null". Only the outermost global:: is dropped; one inside type arguments stays in the
    /// captured name.
    /// </summary>
    [GeneratedRegex("""Declare\(typeof\(global::(?<type>.+?)\), (?<how>null|static)""")]
    private static partial Regex Declares();

    /// <summary>How the generated code hands a clone the field: the CloneFields method it calls, or null when the clone shares the value.</summary>
    private static string? KindOf(string generated, string field)
    {
        // First of two lookups: the field's name leads to the accessor method declared for it,
        // with an id of the form F0_1. The name is escaped because backing fields such as
        // <Held>k__BackingField need not be plain identifiers. A field without an accessor is
        // never touched by the generated code, hence null.
        var accessor = Regex.Match(generated, $"""Name = "{Regex.Escape(field)}"\)\]\n\s+private static extern ref .+? (?<id>F\d+_\d+)\(""");
        if (!accessor.Success) return null;
        // Second lookup: the accessor's id leads to the assignment on the clone and the
        // CloneFields method used there. If an accessor exists but no such assignment does, the
        // result is an empty string and not null, so the field cannot pass for a shared one.
        return Regex.Match(generated, $$"""ref {{accessor.Groups["id"].Value}}\(c\); f = global::Rolliko\.Engine\.CloneFields\.(?<kind>\w+)\(""").Groups["kind"].Value;
    }

    /// <summary>
    /// The kind follows from the field's type. Arrays show the split best: int[] and string[] are
    /// "Values", while GameObject[] is "Array", since its elements may need mapping to the clone's
    /// objects. Queue&lt;GameObject&gt; has no method of its own and falls to "Any". Null covers
    /// values that are shared, static fields, and Computed, which has no backing field at all.
    /// </summary>
    [Theory]
    [InlineData("public GameObject? target;", "target", "Map")]
    [InlineData("public Transform? anchor;", "anchor", "Map")]
    [InlineData("public Other? other;", "other", "Map")]
    // Declared nullable: the annotation must not hide that it is a component.
    [InlineData("public Component? any;", "any", "Map")]
    [InlineData("public Behaviour? behaviour;", "behaviour", "Map")]
    [InlineData("public EventList? onHit;", "onHit", "Events")]
    [InlineData("public List<GameObject> items = new();", "items", "List")]
    [InlineData("private List<int> hidden = new();", "hidden", "List")]
    [InlineData("public HashSet<string> seen = new();", "seen", "Set")]
    [InlineData("public Dictionary<string, GameObject> byName = new();", "byName", "Dictionary")]
    [InlineData("public int[] numbers = [];", "numbers", "Values")]
    [InlineData("public string[] names = [];", "names", "Values")]
    [InlineData("public GameObject[] objects = [];", "objects", "Array")]
    [InlineData("public System.Action<GameObject>? onTouch;", "onTouch", "Delegate")]
    [InlineData("public object? anything;", "anything", "Any")]
    [InlineData("public Queue<GameObject> pending = new();", "pending", "Any")]
    [InlineData("public GameObject? Held { get; set; }", "<Held>k__BackingField", "Map")]
    [InlineData("public GameObject? Computed => null;", "<Computed>k__BackingField", null)]
    [InlineData("public System.Text.StringBuilder text = new();", "text", null)]
    [InlineData("public int count;", "count", null)]
    [InlineData("public string label = \"\";", "label", null)]
    [InlineData("public static List<int> shared = new();", "shared", null)]
    // A sealed class of the component's own is shared, so that it is private does not matter.
    [InlineData("private sealed class Note { } private Note? note;", "note", null)]
    public void A_field_is_handed_to_the_clone_by_its_kind(string declaration, string field, string? kind)
    {
        // Other is declared beside Holder so that the case with a field of that type compiles. The
        // declaration stands inside Holder's body, so a case may also bring a nested type with it.
        var run = Generate(Usings + "public sealed class Other : Behaviour { }\npublic sealed class Holder : Behaviour\n{\n    " + declaration + "\n}\n");

        Assert.Empty(run.Diagnostics);
        Assert.Empty(run.CompileErrors);
        Assert.Equal(kind, KindOf(run.File("CloneFields.g.cs"), field));
    }

    [Fact]
    public void Each_component_and_each_of_its_bases_up_to_the_engine_is_declared_once_in_name_order()
    {
        // The source order differs from the name order on purpose. Zebra and Yak share the base
        // Base<GameObject>, which must appear once, with its type argument filled in. Apple, Yak
        // and Zebra declare no fields and get "null"; Base and Middle do and get "static". NotOne
        // is no component and must be absent.
        var run = Generate(Usings + """
            public abstract class Base<T> : Behaviour where T : class { public List<T> items = new(); }
            public sealed class Zebra : Base<GameObject> { }
            public sealed class Yak : Base<GameObject> { }
            public class Middle : Component { public GameObject? target; }
            public sealed class Apple : Middle { }
            public sealed class NotOne : System.Exception { }
            """);

        Assert.Empty(run.Diagnostics);
        Assert.Empty(run.CompileErrors);
        var generated = run.File("CloneFields.g.cs");
        // Matches come in the order of the text, so comparing the lists checks order and
        // duplicates as well as content.
        var declared = Declares().Matches(generated).Select(m => (m.Groups["type"].Value, m.Groups["how"].Value)).ToList();
        Assert.Equal(
        [
            ("Game.Apple", "null"),
            ("Game.Base<global::Rolliko.Engine.GameObject>", "static"),
            ("Game.Middle", "static"),
            ("Game.Yak", "null"),
            ("Game.Zebra", "null"),
        ], declared);
        Assert.Equal("List", KindOf(generated, "items"));
        Assert.Equal("Map", KindOf(generated, "target"));
    }

    /// <summary>
    /// The first four cases are components that cannot be named from outside: private, protected,
    /// file-local, or nested in a generic class. In the last two the component itself is reachable
    /// but a field's type is not, once directly and once only as the type argument of a List. The
    /// second argument is the source text the error must underline: the class name, or the field
    /// name.
    /// </summary>
    [Theory]
    [InlineData("public sealed class Outer { private sealed class Hidden : Behaviour { } }", "Hidden",
        "Hidden cannot be cloned: it is private or protected inside another class; make it internal or public")]
    [InlineData("public class Outer { protected sealed class Hidden : Behaviour { } }", "Hidden",
        "Hidden cannot be cloned: it is private or protected inside another class; make it internal or public")]
    [InlineData("file sealed class Local : Behaviour { }", "Local",
        "Local cannot be cloned: it is file-local; make it internal or public")]
    [InlineData("public sealed class Outer<T> { public sealed class Inner : Behaviour { } }", "Inner",
        "Inner cannot be cloned: it is inside a generic class; make it internal or public")]
    [InlineData("public sealed class Outer { private class Secret { } public sealed class Keeper : Behaviour { private Secret? held; } }", "held",
        "Keeper cannot be cloned: the type of its field 'held' is private or protected inside another class; make it internal or public")]
    [InlineData("public sealed class Outer { private class Secret { } public sealed class Keeper : Behaviour { private List<Secret> held = new(); } }", "held",
        "Keeper cannot be cloned: the type of its field 'held' is private or protected inside another class; make it internal or public")]
    public void A_component_the_generated_code_cannot_name_is_a_compile_error_at_its_declaration(string source, string at, string message)
    {
        // Fine is a valid component in the same file. It shows that one bad component costs only
        // its own entry, not the whole generated file.
        var run = Generate(Usings + source + "\npublic sealed class Fine : Behaviour { public GameObject? target; }\n");

        var d = Assert.Single(run.Diagnostics);
        Assert.Equal(("RLK003", DiagnosticSeverity.Error), (d.Id, d.Severity));
        Assert.Equal(message, d.GetMessage(CultureInfo.InvariantCulture));
        Assert.Equal(at, d.Location.SourceTree!.GetText().ToString(d.Location.SourceSpan));
        // The rest is still written, and compiles.
        Assert.Empty(run.CompileErrors);
        Assert.Equal("Map", KindOf(run.File("CloneFields.g.cs"), "target"));
    }

    [Fact]
    public void An_assembly_without_components_or_without_the_engine_gets_nothing()
    {
        Assert.Empty(Generate(Usings + "public sealed class Plain : System.Exception { }").Hints);
        // This Component has the engine's simple name but lives in Game, and the engine is not
        // referenced. Matching by simple name alone would wrongly produce output here.
        var noEngine = Snippet.Generate(new CloneFieldsGenerator(), withEngine: false,
            "namespace Game; public class Component { } public sealed class Mine : Component { }");
        Assert.Empty(noEngine.Hints);
        Assert.Empty(noEngine.Diagnostics);
    }
}
