/*
 * Runs the template-copy generator in memory on one-line component sources and checks both the
 * diagnostics it reports and the code it adds. Each row of Cases goes through the theory, which
 * puts usings and a namespace in front of the row's source and passes the text to Run. Run
 * compiles it, lets the generator add its trees, and hands back three separate results: generator
 * diagnostics, compile errors and generated text. A row that names a diagnostic is checked for
 * that error alone; a row with null must give no diagnostic, compile without errors, and hold a
 * copy method or not as its flag says.
 */
extern alias Generators;
using Inkfolk.Platform;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Inkfolk.Tests.Platform.Core;

/// <summary>What the template-copy generator writes and refuses, run on small components.</summary>
public class TemplateCopyGeneratorTests
{
    public static TheoryData<string, string, string?, bool> Cases() => new()
    {
        // name, source, the diagnostic expected (null: none), whether a copy is written
        { "not partial", "public sealed class A : Component { public int X; }", "INK001", false },
        { "nested in a class that is not partial", "public static class Outer { public sealed partial class A : Component { public int X; } }", "INK001", false },
        { "getter-only list", "public sealed partial class A : Component { [field: Serialized] public List<int> X { get; } = new(); }", "INK002", false },
        { "partial with fields", "public sealed partial class A : Component { public int X; [Serialized] private string _s = \"\"; public SceneObject? O; public List<Transform> T = new(); }", null, true },
        { "no authored fields, not partial", "public sealed class A : Component { private int _x; [NotSerialized] public int Y; public Action? Z; public readonly int W; }", null, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_generator_reports_what_it_cannot_copy_and_compiles_what_it_writes(string name, string source, string? expected, bool writes)
    {
        // The probe is parsed on its own and gets no implicit usings from the project, so the
        // names used in the cases must be imported here. The usings come first because C# wants
        // them ahead of the type declarations.
        var (diagnostics, errors, written) = Run("using Inkfolk.Platform; using System; using System.Collections.Generic; namespace T; " + source);
        if (expected == null)
        {
            Assert.True(diagnostics.Length == 0, $"{name}: {string.Join("; ", diagnostics)}");
            Assert.True(errors.Length == 0, $"{name}: the written copy does not compile: {string.Join("; ", errors)}");
            // Works in both directions: a component with no field to copy must also leave the
            // method name out of the generated text.
            Assert.True(writes == written.Contains("CopySerializedTo"), $"{name}: written: {written}");
        }
        else
        {
            Assert.True(diagnostics.Any(d => d.Id == expected && d.Severity == DiagnosticSeverity.Error), $"{name}: expected {expected}, got {string.Join("; ", diagnostics)}");
        }
    }

    private static (Diagnostic[] Generator, Diagnostic[] Compile, string Written) Run(string source)
    {
        // The runtime keeps the paths of its assemblies in this one string, joined by the path
        // separator. They give the probe the framework types, and the assembly of Component gives
        // it the platform types.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Append(typeof(Component).Assembly.Location)
            .Select(p => MetadataReference.CreateFromFile(p));
        // A library needs no entry point; a program without Main would add a compile error of its
        // own.
        var compilation = CSharpCompilation.Create("Probe", [CSharpSyntaxTree.ParseText(source)], references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        var driver = CSharpGeneratorDriver.Create(new Generators::Inkfolk.Generators.TemplateCopyGenerator());
        driver.RunGeneratorsAndUpdateCompilation(compilation, out var output, out var generatorDiagnostics);
        // Taken from the updated compilation, so it covers the probe source together with the
        // generated code.
        var errors = output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToArray();
        // The first tree is the probe itself and is skipped, so only generated text is searched.
        // With nothing generated this is an empty string.
        var written = string.Concat(output.SyntaxTrees.Skip(1).Select(t => t.ToString()));
        return (generatorDiagnostics.ToArray(), errors, written);
    }
}
