using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Operations;

namespace Ravelo.Analyzers;

/// <summary>
/// The project's own rules. RAV0001 refuses a null test on a node or component: a destroyed engine
/// object is still a live reference until the end of its frame, so <c>?.</c>, <c>== null</c>,
/// <c>!= null</c>, <c>is null</c>, <c>is not null</c>, <c>is { }</c>, <c>is not { }</c>, <c>??</c>
/// and <c>??=</c> let a destroyed object through. <c>Exists()</c> is the one test that sees both.
/// An engine object is a value of any type that is or implements <c>IEngineObject</c>: a node, a
/// component, or one held through an interface that components implement (<c>IFocusable</c>). The
/// engine's own sources, which manage destruction, are not checked. RAV0003 keeps that marker
/// true: a type that implements it without deriving from <c>EngineObject</c> is refused, since
/// <c>Exists()</c> would call it absent. RAV0002: a translated label
/// is made by <c>UiFactory.LocLabel</c> or <c>UiFactory.LocButton</c>, the one place that binds a
/// label to its key, so a <c>LocLabel</c> added anywhere else is refused.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class RaveloRulesAnalyzer : DiagnosticAnalyzer
{
    const string EngineObject = "Ravelo.Engine.Core.EngineObject";
    const string EngineObjectMark = "Ravelo.Engine.Core.IEngineObject";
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

    static readonly DiagnosticDescriptor MarkRule = new("RAV0003",
        "Only engine objects implement IEngineObject",
        "'{0}' implements IEngineObject (through '{1}') but does not derive from EngineObject",
        "Ravelo", DiagnosticSeverity.Error, isEnabledByDefault: true);

    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => ImmutableArray.Create(NullTestRule, LabelRule, MarkRule);

    public override void Initialize(AnalysisContext context)
    {
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        context.EnableConcurrentExecution();
        context.RegisterOperationAction(AddedLocLabel, OperationKind.Invocation);
        context.RegisterCompilationStartAction(start =>
        {
            var engineObject = start.Compilation.GetTypeByMetadataName(EngineObjectMark);
            if (engineObject == null) return;
            start.RegisterSymbolAction(c => MarkedType(c, engineObject), SymbolKind.NamedType);
            // The engine itself keeps the books on destroyed objects and may hold one on purpose.
            if (start.Compilation.AssemblyName == "Ravelo.Engine") return;
            start.RegisterOperationAction(c => ConditionalAccess(c, engineObject), OperationKind.ConditionalAccess);
            start.RegisterOperationAction(c => Comparison(c, engineObject), OperationKind.Binary);
            start.RegisterOperationAction(c => NullPattern(c, engineObject), OperationKind.ConstantPattern);
            start.RegisterOperationAction(c => NotNullPattern(c, engineObject), OperationKind.RecursivePattern);
            start.RegisterOperationAction(c => Coalesce(c, engineObject), OperationKind.Coalesce);
            start.RegisterOperationAction(c => CoalesceAssignment(c, engineObject), OperationKind.CoalesceAssignment);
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

    static void MarkedType(SymbolAnalysisContext c, INamedTypeSymbol mark)
    {
        var type = (INamedTypeSymbol)c.Symbol;
        if (type.TypeKind is not (TypeKind.Class or TypeKind.Struct)) return;
        if (!type.AllInterfaces.Contains(mark, SymbolEqualityComparer.Default)) return;
        for (var t = type; t != null; t = t.BaseType)
            if (t.ToDisplayString() == EngineObject) return;
        var through = type.Interfaces.FirstOrDefault(i => IsEngineObjectType(i, mark)) ?? mark;
        c.ReportDiagnostic(Diagnostic.Create(MarkRule, type.Locations.FirstOrDefault(), type.Name, through.Name));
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

    // Patterns are checked where they stand, so a null test in a switch arm or inside another
    // pattern is refused as well as one after "is".
    static void NullPattern(OperationAnalysisContext c, INamedTypeSymbol engineObject)
    {
        var op = (IConstantPatternOperation)c.Operation;
        if (IsNull(op.Value) && IsEngineObjectType(op.InputType, engineObject))
            Report(c, Negated(op) ? "is not null" : "is null");
    }

    // "{ }" with or without a name or properties, and without a type of its own, matches any
    // reference that is not null: a test of the reference. A pattern naming a type tests the type.
    static void NotNullPattern(OperationAnalysisContext c, INamedTypeSymbol engineObject)
    {
        var op = (IRecursivePatternOperation)c.Operation;
        if (!SymbolEqualityComparer.Default.Equals(op.MatchedType, op.InputType)) return;
        if (op.DeconstructionSubpatterns.Length > 0) return;
        if (IsEngineObjectType(op.InputType, engineObject))
            Report(c, Negated(op) ? "is not { }" : "is { }");
    }

    static void Coalesce(OperationAnalysisContext c, INamedTypeSymbol engineObject)
    {
        if (IsEngineObject(((ICoalesceOperation)c.Operation).Value, engineObject)) Report(c, "??");
    }

    static void CoalesceAssignment(OperationAnalysisContext c, INamedTypeSymbol engineObject)
    {
        if (IsEngineObject(((ICoalesceAssignmentOperation)c.Operation).Target, engineObject)) Report(c, "??=");
    }

    static bool Negated(IOperation pattern) => pattern.Parent is INegatedPatternOperation;

    static bool IsNull(IOperation op) =>
        Unwrap(op) is ILiteralOperation { ConstantValue: { HasValue: true, Value: null } };

    static IOperation Unwrap(IOperation op)
    {
        while (op is IConversionOperation conversion && conversion.IsImplicit) op = conversion.Operand;
        return op;
    }

    static bool IsEngineObject(IOperation op, INamedTypeSymbol engineObject) =>
        IsEngineObjectType(Unwrap(op)?.Type, engineObject);

    static bool IsEngineObjectType(ITypeSymbol type, INamedTypeSymbol mark) => type switch
    {
        null => false,
        ITypeParameterSymbol parameter => parameter.ConstraintTypes.Any(t => IsEngineObjectType(t, mark)),
        _ => SymbolEqualityComparer.Default.Equals(type, mark) || type.AllInterfaces.Contains(mark, SymbolEqualityComparer.Default),
    };

    static void Report(OperationAnalysisContext c, string form)
    {
        if (c.ContainingSymbol.ContainingType?.ToDisplayString() == ExistsHome) return;
        c.ReportDiagnostic(Diagnostic.Create(NullTestRule, c.Operation.Syntax.GetLocation(), form));
    }
}
