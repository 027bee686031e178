using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Operations;

namespace Ravelo.Analyzers;

/// <summary>
/// The project's own rules. RAV0001 refuses a null test on a node or component: a destroyed engine
/// object is still a live reference until the end of its frame, so <c>?.</c>, <c>== null</c>, <c>!= null</c>, <c>is null</c> and
/// <c>is not null</c> let a destroyed object through. <c>Exists()</c> is the one test that sees both.
/// The engine's own sources, which manage destruction, are not checked. RAV0002: a translated label
/// is made by <c>UiFactory.LocLabel</c> or <c>UiFactory.LocButton</c>, the one place that binds a
/// label to its key, so a <c>LocLabel</c> added anywhere else is refused.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class RaveloRulesAnalyzer : DiagnosticAnalyzer
{
    const string EngineObject = "Ravelo.Engine.Core.EngineObject";
    const string ExistsHome = "Ravelo.Engine.Core.EngineObjectExtensions";
    const string LocLabel = "Ravelo.Ui.LocLabel";
    const string LocLabelHome = "Ravelo.Ui.UiFactory";

    static readonly DiagnosticDescriptor NullTestRule = new("RAV0001",
        "Test an engine object with Exists()",
        "'{0}' on an engine object does not see a destroyed object: use Exists()",
        "Ravelo", DiagnosticSeverity.Error, isEnabledByDefault: true);

    static readonly DiagnosticDescriptor LabelRule = new("RAV0002",
        "Make a translated label through the UI factory",
        "A LocLabel is added by UiFactory.LocLabel or UiFactory.LocButton only",
        "Ravelo", DiagnosticSeverity.Error, isEnabledByDefault: true);

    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => ImmutableArray.Create(NullTestRule, LabelRule);

    public override void Initialize(AnalysisContext context)
    {
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        context.EnableConcurrentExecution();
        context.RegisterOperationAction(AddedLocLabel, OperationKind.Invocation);
        context.RegisterCompilationStartAction(start =>
        {
            // The engine itself keeps the books on destroyed objects and may hold one on purpose.
            if (start.Compilation.AssemblyName == "Ravelo.Engine") return;
            var engineObject = start.Compilation.GetTypeByMetadataName(EngineObject);
            if (engineObject == null) return;
            start.RegisterOperationAction(c => ConditionalAccess(c, engineObject), OperationKind.ConditionalAccess);
            start.RegisterOperationAction(c => Comparison(c, engineObject), OperationKind.Binary);
            start.RegisterOperationAction(c => NullPattern(c, engineObject), OperationKind.IsPattern);
        });
    }

    static void AddedLocLabel(OperationAnalysisContext c)
    {
        var call = (IInvocationOperation)c.Operation;
        var method = call.TargetMethod;
        if (method.Name != "AddComponent") return;
        var added = method.IsGenericMethod ? method.TypeArguments[0] : call.Arguments.Length > 0 ? call.Arguments[0].Value.Type : null;
        if (added?.ToDisplayString() != LocLabel) return;
        if (c.ContainingSymbol.ContainingType?.ToDisplayString() == LocLabelHome) return;
        c.ReportDiagnostic(Diagnostic.Create(LabelRule, call.Syntax.GetLocation()));
    }

    static void ConditionalAccess(OperationAnalysisContext c, INamedTypeSymbol engineObject)
    {
        var op = (IConditionalAccessOperation)c.Operation;
        if (IsEngineObject(op.Operation, engineObject)) Report(c, "?.");
    }

    static void Comparison(OperationAnalysisContext c, INamedTypeSymbol engineObject)
    {
        var op = (IBinaryOperation)c.Operation;
        if (op.OperatorKind != BinaryOperatorKind.Equals && op.OperatorKind != BinaryOperatorKind.NotEquals) return;
        var tested = IsNull(op.RightOperand) ? op.LeftOperand : IsNull(op.LeftOperand) ? op.RightOperand : null;
        if (tested != null && IsEngineObject(tested, engineObject))
            Report(c, op.OperatorKind == BinaryOperatorKind.Equals ? "== null" : "!= null");
    }

    static void NullPattern(OperationAnalysisContext c, INamedTypeSymbol engineObject)
    {
        var op = (IIsPatternOperation)c.Operation;
        var pattern = op.Pattern;
        var negated = false;
        if (pattern is INegatedPatternOperation not) { pattern = not.Pattern; negated = true; }
        if (pattern is IConstantPatternOperation constant && IsNull(constant.Value) && IsEngineObject(op.Value, engineObject))
            Report(c, negated ? "is not null" : "is null");
    }

    static bool IsNull(IOperation op) =>
        Unwrap(op) is ILiteralOperation { ConstantValue: { HasValue: true, Value: null } };

    static IOperation Unwrap(IOperation op)
    {
        while (op is IConversionOperation conversion && conversion.IsImplicit) op = conversion.Operand;
        return op;
    }

    static bool IsEngineObject(IOperation op, INamedTypeSymbol engineObject)
    {
        for (var type = Unwrap(op)?.Type; type != null; type = type.BaseType)
            if (SymbolEqualityComparer.Default.Equals(type, engineObject)) return true;
        return false;
    }

    static void Report(OperationAnalysisContext c, string form)
    {
        if (c.ContainingSymbol.ContainingType?.ToDisplayString() == ExistsHome) return;
        c.ReportDiagnostic(Diagnostic.Create(NullTestRule, c.Operation.Syntax.GetLocation(), form));
    }
}
