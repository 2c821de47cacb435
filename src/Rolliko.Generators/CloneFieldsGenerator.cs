using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Rolliko.Generators;

/// <summary>
/// Writes, for every component class of an assembly, how a clone takes its fields over from its template: each
/// reference into the cloned tree mapped to its clone, each array, list, set, dictionary and event list copied.
/// The engine's cloner calls this code (CloneFields) instead of walking the fields by reflection. Fields other than
/// public writable ones are reached through UnsafeAccessor, which the trimmer and ahead-of-time compiler see.
/// </summary>
[Generator]
public sealed class CloneFieldsGenerator : IIncrementalGenerator
{
    private static readonly DiagnosticDescriptor Unreachable = new(
        "RLK003", "A component the cloner cannot reach", "{0} cannot be cloned: {1}; make it internal or public",
        "Cloning", DiagnosticSeverity.Error, isEnabledByDefault: true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var classes = context.SyntaxProvider.CreateSyntaxProvider(
            static (node, _) => node is ClassDeclarationSyntax { BaseList: not null },
            static (ctx, ct) => ctx.SemanticModel.GetDeclaredSymbol(ctx.Node, ct) as INamedTypeSymbol);
        context.RegisterSourceOutput(classes.Collect().Combine(context.CompilationProvider), static (spc, pair) => Emit(spc, pair.Left, pair.Right));
    }

    /// <summary>The engine's and the library's types the generated code treats apart, as this compilation sees them.</summary>
    private sealed class Known(Compilation c, INamedTypeSymbol component)
    {
        public readonly INamedTypeSymbol Component = component;
        public readonly INamedTypeSymbol? Behaviour = c.GetTypeByMetadataName("Rolliko.Engine.Behaviour");
        private readonly (INamedTypeSymbol? Type, string Kind)[] kinds =
        [
            (c.GetTypeByMetadataName("Rolliko.Engine.GameObject"), "Map"),
            (c.GetTypeByMetadataName("Rolliko.Engine.Transform"), "Map"),
            (c.GetTypeByMetadataName("Rolliko.Engine.EventList"), "Events"),
            (c.GetTypeByMetadataName("System.Collections.Generic.List`1"), "List"),
            (c.GetTypeByMetadataName("System.Collections.Generic.HashSet`1"), "Set"),
            (c.GetTypeByMetadataName("System.Collections.Generic.Dictionary`2"), "Dictionary"),
        ];

        public bool IsComponent(ITypeSymbol? t)
        {
            for (var cur = t; cur is not null; cur = cur.BaseType)
                if (SymbolEqualityComparer.Default.Equals(cur, Component)) return true;
            return false;
        }

        public bool IsEngineBase(ITypeSymbol t) =>
            SymbolEqualityComparer.Default.Equals(t, Component) || SymbolEqualityComparer.Default.Equals(t, Behaviour);

        public string? KindOf(ITypeSymbol t)
        {
            foreach (var (type, kind) in kinds)
                if (type is not null && SymbolEqualityComparer.Default.Equals(t.OriginalDefinition, type)) return kind;
            return null;
        }
    }

    private static void Emit(SourceProductionContext spc, ImmutableArray<INamedTypeSymbol?> found, Compilation compilation)
    {
        // An assembly that does not see the engine has no components.
        if (compilation.GetTypeByMetadataName("Rolliko.Engine.Component") is not { } component) return;
        var known = new Known(compilation, component);
        var types = new List<INamedTypeSymbol>();
        var seen = new HashSet<INamedTypeSymbol>(SymbolEqualityComparer.Default);
        foreach (var t in found)
        {
            if (t is null || !known.IsComponent(t) || known.IsEngineBase(t)) continue;
            // The class and every base between it and the engine's: a constructed generic base is declared here too.
            for (INamedTypeSymbol? cur = t; cur is not null && !known.IsEngineBase(cur); cur = cur.BaseType)
            {
                var own = SymbolEqualityComparer.Default.Equals(cur.ContainingAssembly, compilation.Assembly);
                if (!own && !cur.IsGenericType) break;
                if (cur.IsUnboundGenericType || (cur.IsGenericType && cur.TypeArguments.Any(a => a is ITypeParameterSymbol))) continue;
                if (seen.Add(cur)) types.Add(cur);
            }
        }
        if (types.Count == 0) return;
        types.Sort((a, b) => string.CompareOrdinal(a.ToDisplayString(), b.ToDisplayString()));

        var body = new StringBuilder();
        var accessors = new StringBuilder();
        var declare = new StringBuilder();
        var n = 0;
        foreach (var t in types)
        {
            // Generated code outside the class must name it; one it cannot would fail only when a clone is made.
            if (Unnameable(t) is { } why)
            {
                spc.ReportDiagnostic(Diagnostic.Create(Unreachable, t.Locations.FirstOrDefault(), t.Name, "it " + why));
                continue;
            }
            var tn = t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
            // Fields, and the hidden fields of auto-properties (reached by their compiled names).
            var fields = new List<(string Name, ITypeSymbol Type, Location? At)>();
            foreach (var member in t.GetMembers())
            {
                if (member is IFieldSymbol { IsStatic: false, IsConst: false, IsImplicitlyDeclared: false } fs) fields.Add((fs.Name, fs.Type, fs.Locations.FirstOrDefault()));
                else if (member is IPropertySymbol { IsStatic: false, IsAbstract: false, IsIndexer: false } ps && IsAuto(ps)) fields.Add(($"<{ps.Name}>k__BackingField", ps.Type, ps.Locations.FirstOrDefault()));
            }
            var lines = new List<string>();
            foreach (var f in fields)
            {
                var kind = Kind(f.Type, known);
                if (kind is null) continue;
                if (Unnameable(f.Type) is { } fieldWhy)
                {
                    spc.ReportDiagnostic(Diagnostic.Create(Unreachable, f.At ?? t.Locations.FirstOrDefault(), t.Name,
                        $"the type of its field '{f.Name}' {fieldWhy}"));
                    continue;
                }
                var ft = f.Type.WithNullableAnnotation(NullableAnnotation.None).ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
                var acc = $"F{n}_{lines.Count}";
                accessors.AppendLine($"    [global::System.Runtime.CompilerServices.UnsafeAccessor(global::System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = \"{f.Name}\")]");
                accessors.AppendLine($"    private static extern ref {ft}? {acc}({tn} c);");
                var args = kind is "Values" or "Set" or "Dictionary" ? "f" : "f, m";
                lines.Add($"        {{ ref var f = ref {acc}(c); f = global::Rolliko.Engine.CloneFields.{kind}({args}); }}");
            }
            if (lines.Count == 0)
            {
                declare.AppendLine($"        global::Rolliko.Engine.CloneFields.Declare(typeof({tn}), null);");
            }
            else
            {
                declare.AppendLine($"        global::Rolliko.Engine.CloneFields.Declare(typeof({tn}), static (c, m) => Remap{n}(({tn})c, m));");
                body.AppendLine($"    private static void Remap{n}({tn} c, global::Rolliko.Engine.CloneMap m)");
                body.AppendLine("    {");
                foreach (var l in lines) body.AppendLine(l);
                body.AppendLine("    }");
                body.AppendLine();
            }
            n++;
        }

        var s = new StringBuilder();
        s.AppendLine("// <auto-generated/> how each component of this assembly is cloned");
        s.AppendLine("#nullable enable");
        s.AppendLine("#pragma warning disable CA2255 // the registration runs when the assembly loads, before any scene is built");
        s.AppendLine("namespace Rolliko.Generated;");
        s.AppendLine();
        s.AppendLine("internal static class CloneFieldsOfThisAssembly");
        s.AppendLine("{");
        s.AppendLine("    [global::System.Runtime.CompilerServices.ModuleInitializer]");
        s.AppendLine("    internal static void Declare()");
        s.AppendLine("    {");
        s.Append(declare);
        s.AppendLine("    }");
        s.AppendLine();
        s.Append(body);
        s.Append(accessors);
        s.AppendLine("}");
        spc.AddSource("CloneFields.g.cs", s.ToString());
    }

    // An auto-property: declared here with accessors that have no body of their own.
    private static bool IsAuto(IPropertySymbol p)
    {
        foreach (var r in p.DeclaringSyntaxReferences)
            if (r.GetSyntax() is PropertyDeclarationSyntax { ExpressionBody: null, AccessorList: { } list }
                && list.Accessors.All(a => a.Body is null && a.ExpressionBody is null)) return true;
        return false;
    }

    /// <summary>The CloneFields method that gives a clone its own value of a field of this type; null when it shares it.</summary>
    private static string? Kind(ITypeSymbol t, Known known)
    {
        if (t.IsValueType || t.SpecialType == SpecialType.System_String) return null;
        if (t is IArrayTypeSymbol array)
            return array.ElementType.IsValueType || array.ElementType.SpecialType == SpecialType.System_String ? "Values" : "Array";
        if (t.TypeKind == TypeKind.Delegate) return "Delegate";
        if (known.KindOf(t) is { } kind) return kind;
        if (known.IsComponent(t)) return "Map";
        // A sealed class of its own kind (a Random, a StringBuilder) is shared as it always was; anything that may
        // hold one of the above at run time is looked at then.
        if (t.TypeKind == TypeKind.Class && t.IsSealed) return null;
        return "Any";
    }

    /// <summary>Why code outside the type cannot name it (and so neither its field nor its class can be cloned); null when it can.</summary>
    private static string? Unnameable(ITypeSymbol t)
    {
        switch (t)
        {
            case IArrayTypeSymbol a:
                return Unnameable(a.ElementType);
            case ITypeParameterSymbol:
                return "is a type parameter";
            case INamedTypeSymbol named:
                for (var cur = named; cur is not null; cur = cur.ContainingType)
                {
                    if (cur.IsFileLocal) return "is file-local";
                    if (cur.DeclaredAccessibility is Accessibility.Private or Accessibility.Protected or Accessibility.ProtectedAndInternal)
                        return "is private or protected inside another class";
                }
                for (var outer = named.ContainingType; outer is not null; outer = outer.ContainingType)
                    if (outer.TypeArguments.Any(a => a is ITypeParameterSymbol)) return "is inside a generic class";
                foreach (var arg in named.TypeArguments)
                    if (Unnameable(arg) is { } why) return why;
                return null;
            default:
                return null;
        }
    }
}
