/*
 * Reports a compile error for an AddComponent call that adds a Ravelo.LocLabel outside
 * Ravelo.UiFactory. Initialize registers one callback, which the compiler runs for each
 * invocation; it narrows by method name, then added type, then enclosing type. The callback keeps
 * no state between calls, so it can run concurrently.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Operations;

namespace Ravelo.Analyzers;

/// <summary>
/// A translated label is made by <c>UiFactory.LocLabel</c> or <c>UiFactory.LocButton</c>, the one
/// place that binds a label to its key: a <c>LocLabel</c> added anywhere else is refused.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class LocLabelHomeAnalyzer : DiagnosticAnalyzer
{
    public const string Id = "RAV0002";
    /// <summary>
    /// Both names are compared with full display strings, so moving or renaming either type means
    /// changing them here; a stale LocLabel name would silently match nothing.
    /// </summary>
    const string LocLabel = "Ravelo.LocLabel";
    const string Home = "Ravelo.UiFactory";

    static readonly DiagnosticDescriptor Rule = new(Id,
        "Make a translated label through the UI factory",
        "A LocLabel is added by UiFactory.LocLabel or UiFactory.LocButton only",
        "Ravelo", DiagnosticSeverity.Error, isEnabledByDefault: true);

    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => ImmutableArray.Create(Rule);

    public override void Initialize(AnalysisContext context)
    {
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        context.EnableConcurrentExecution();
        context.RegisterOperationAction(c =>
        {
            var call = (IInvocationOperation)c.Operation;
            var method = call.TargetMethod;
            if (method.Name != "AddComponent") return;
            // AddComponent<LocLabel>() gives its type argument; a non-generic call gives the type
            // of its first argument, and one without arguments gives null, which is passed over.
            var added = method.IsGenericMethod ? method.TypeArguments[0] : call.Arguments.Length > 0 ? call.Arguments[0].Value.Type : null;
            if (added?.ToDisplayString() != LocLabel) return;
            if (c.ContainingSymbol.ContainingType?.ToDisplayString() == Home) return;
            c.ReportDiagnostic(Diagnostic.Create(Rule, call.Syntax.GetLocation()));
        }, OperationKind.Invocation);
    }
}
