/*
 * Compiles source strings in memory, runs one generator over them and keeps both the run's result
 * and the resulting compilation. Tests call Generate, then read Diagnostics for the generator's
 * own reports, CompileErrors for what the compiler says of the whole, and File or Hints for the
 * generated sources.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis.CSharp;
using Rolliko.Engine;

namespace Rolliko.Generators.Tests;

/// <summary>A few source files compiled against the engine, run through one generator.</summary>
internal sealed class Snippet
{
    /// <summary>
    /// The host's list of platform assemblies, narrowed by file name and read once for all runs.
    /// The engine is added separately in Generate, so that a run can do without it.
    /// </summary>
    private static readonly ImmutableArray<MetadataReference> References = [.. ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
        .Split(Path.PathSeparator)
        .Where(p => Path.GetFileName(p).StartsWith("System.", StringComparison.Ordinal) || Path.GetFileName(p) is "netstandard.dll" or "mscorlib.dll")
        .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))];

    private Snippet(GeneratorDriverRunResult run, Compilation output)
    {
        Run = run;
        Output = output;
    }

    public GeneratorDriverRunResult Run { get; }

    /// <summary>The snippet with the generated files added.</summary>
    public Compilation Output { get; }

    /// <summary>What the generator itself reported.</summary>
    public ImmutableArray<Diagnostic> Diagnostics => Run.Diagnostics;

    /// <summary>The compiler's errors in the snippet with the generated files (the snippets themselves are written to compile).</summary>
    public IEnumerable<Diagnostic> CompileErrors => Output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error);

    /// <summary>
    /// Single throws if no file, or more than one, has this hint name, so a missing file fails the
    /// test here.
    /// </summary>
    public string File(string hint) => Run.Results.Single().GeneratedSources.Single(s => s.HintName == hint).SourceText.ToString();

    public IEnumerable<string> Hints => Run.Results.Single().GeneratedSources.Select(s => s.HintName);

    public static Snippet Generate(IIncrementalGenerator generator, bool withEngine, params string[] sources)
    {
        var refs = withEngine ? References.Add(MetadataReference.CreateFromFile(typeof(Component).Assembly.Location)) : References;
        // The same options go to the snippets and to the driver, because a compilation refuses
        // syntax trees of differing language versions.
        var parse = new CSharpParseOptions(LanguageVersion.Latest);
        var compilation = CSharpCompilation.Create("Snippet",
            sources.Select((s, i) => CSharpSyntaxTree.ParseText(s, parse, path: $"Snippet{i}.cs")),
            refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        // A driver is immutable: the call returns a new one that holds the results, and that is
        // the one kept here. The discarded diagnostics are read from the run result instead.
        var driver = CSharpGeneratorDriver.Create([generator.AsSourceGenerator()], parseOptions: parse)
            .RunGeneratorsAndUpdateCompilation(compilation, out var output, out _);
        return new Snippet(driver.GetRunResult(), output);
    }

    public static Snippet Generate(IIncrementalGenerator generator, params string[] sources) => Generate(generator, withEngine: true, sources);
}
