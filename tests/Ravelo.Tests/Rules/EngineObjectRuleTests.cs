/*
 * Compiles a small class in memory with a statement or extra types spliced in, runs the project's
 * analyzer over it and checks what it reports. Each test goes through Diagnostics, which first
 * insists that the source compiles without errors, so a report comes from a rule and not from a
 * slip in the sample. RAV0001 covers tests of the bare reference, RAV0003 a component interface on
 * a class that is no engine object.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;
using Ravelo.Analyzers;
using Ravelo.Engine.Core;
using Xunit;

namespace Ravelo.Tests.Rules;

/// <summary>
/// The compiler rule that an engine object is tested with Exists(): each way of testing only the
/// reference is refused, also on one held through a components' interface, and the tests that see a
/// destroyed object, a type test and null tests on other values pass.
/// </summary>
public class EngineObjectRuleTests
{
    /// <summary>
    /// The second value is the form as the message words it, not always as the source has it: a
    /// pattern with properties is reported as "is { }", and a null arm of a switch as "is null".
    /// </summary>
    [Theory]
    [InlineData("_ = node?.parent;", "?.")]
    [InlineData("_ = node == null;", "== null")]
    [InlineData("_ = null != node.parent;", "!= null")]
    [InlineData("_ = node is null;", "is null")]
    [InlineData("_ = node is not null;", "is not null")]
    [InlineData("if (node.parent is { } p) p.name = \"\";", "is { }")]
    [InlineData("_ = label is { isShown: true };", "is { }")]
    [InlineData("_ = node is not { };", "is not { }")]
    [InlineData("_ = (node ?? other).name;", "??")]
    [InlineData("node ??= other;", "??=")]
    [InlineData("_ = node switch { null => 0, _ => 1 };", "is null")]
    [InlineData("_ = focusable?.focusFrame;", "?.")]
    [InlineData("_ = look != null;", "!= null")]
    [InlineData("_ = node.GetComponent<IPointerLook>() is { } c;", "is { }")]
    [InlineData("_ = node.GetComponentInParent<IFocusable>() ?? focusable;", "??")]
    [InlineData("focusable ??= node.GetComponent<Button>();", "??=")]
    [InlineData("_ = Pick(focusable) is null;", "is null")]
    public void AReferenceTestOnAnEngineObjectFailsTheBuild(string statement, string form)
    {
        // One statement must give one report, even where it also declares a variable or chains
        // calls.
        var found = Assert.Single(Diagnostics(statement));
        Assert.Equal("RAV0001", found.Id);
        Assert.Equal(DiagnosticSeverity.Error, found.Severity);
        Assert.Contains($"'{form}'", found.GetMessage());
    }

    /// <summary>
    /// A widget tested as Label passes even with a property pattern, since the type is really in
    /// question. The same pattern on a variable already typed Label, without the type name, tests
    /// only for null and is refused above.
    /// </summary>
    [Theory]
    [InlineData("_ = node.Exists() && node.parent.Exists();")]
    [InlineData("_ = widget is Label l && l.Exists();")]
    [InlineData("_ = focusable.Exists() && node.GetComponent<IPointerLook>().Exists();")]
    [InlineData("_ = widget is IFocusable { canFocus: true };")]
    [InlineData("_ = widget is Label { isShown: true };")]
    [InlineData("string s = null; _ = s?.Length; _ = s ?? \"\"; _ = s is { }; s ??= \"\";")]
    public void ExistsTypeTestsAndOtherValuesPass(string statement) =>
        Assert.Empty(Diagnostics(statement));

    [Fact]
    public void OnlyAnEngineObjectMayImplementAComponentInterface()
    {
        // RealLook derives from Component and must go unreported, so the single report has to be
        // FakeLook's. The message names both the base interface and the one it came through.
        var found = Assert.Single(Diagnostics("", """
            class FakeLook : IPointerLook { public SelectionState state => SelectionState.Normal; }
            class RealLook : Component, IPointerLook { public SelectionState state => SelectionState.Normal; }
            """));
        Assert.Equal("RAV0003", found.Id);
        Assert.Equal(DiagnosticSeverity.Error, found.Severity);
        Assert.Contains("'FakeLook' implements IEngineObject (through 'IPointerLook')", found.GetMessage());
    }

    static ImmutableArray<Diagnostic> Diagnostics(string statement, string types = "")
    {
        // With two dollar signs only doubled braces are filled in, so the single braces of the
        // class stay as they are.
        var source = $$"""
            using Ravelo.Engine.Core;
            using Ravelo.Engine.Scene;
            using Ravelo.Engine.Ui;
            class Probe
            {
                Node node, other;
                Label label;
                Widget widget;
                IFocusable focusable;
                IPointerLook look;
                static T Pick<T>(T value) where T : IFocusable => value;
                void Run() { {{statement}} }
            }
            {{types}}
            """;
        var compilation = CSharpCompilation.Create("Probe",
            [CSharpSyntaxTree.ParseText(source)],
            References.Value,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        // Only errors count here; warnings, such as those for fields never assigned, may stand.
        Assert.Empty(compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
        // Returns the analyzer's reports alone, without the compiler's own, so an empty result
        // means that no rule objected.
        return compilation.WithAnalyzers([new RaveloRulesAnalyzer()]).GetAnalyzerDiagnosticsAsync().GetAwaiter().GetResult();
    }

    /// <summary>
    /// Built once, at the first compilation, and shared by the rest. The runtime lists its
    /// assemblies as one string of paths; the System ones and two facades are kept, and the
    /// engine's assembly is added so that the sample can name its types.
    /// </summary>
    static readonly Lazy<MetadataReference[]> References = new(() =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")).Split(Path.PathSeparator)
            .Where(path => Path.GetFileName(path).StartsWith("System.") || Path.GetFileName(path) is "netstandard.dll" or "mscorlib.dll")
            .Append(typeof(EngineObject).Assembly.Location)
            .Select(path => (MetadataReference)MetadataReference.CreateFromFile(path))
            .ToArray());
}
