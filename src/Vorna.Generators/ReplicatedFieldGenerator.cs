using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Vorna.Generators;

/// <summary>
/// Writes the serialiser pair of every partial network behaviour from its fields marked
/// <c>[Replicated(order)]</c>: the dirty bit and setter of each field, the complete state, the update and
/// their reading, in the fields' order and after the base classes' part.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class ReplicatedFieldGenerator : IIncrementalGenerator
{
    internal const string AttributeName = "Vorna.Engine.Net.ReplicatedAttribute";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var classes = context.SyntaxProvider.ForAttributeWithMetadataName(
                AttributeName,
                static (node, _) => node is VariableDeclaratorSyntax,
                static (ctx, _) => ((IFieldSymbol)ctx.TargetSymbol).ContainingType)
            .Collect()
            .SelectMany(static (types, _) => types.Distinct<INamedTypeSymbol>(SymbolEqualityComparer.Default))
            .Combine(context.CompilationProvider)
            .Select(static (pair, _) => ReplicatedClass.Read(pair.Left, pair.Right));

        context.RegisterSourceOutput(classes, static (output, model) =>
        {
            foreach (var d in model.Diagnostics) output.ReportDiagnostic(d);
            if (model.Diagnostics.Count == 0) output.AddSource(model.HintName, ReplicatedSource.Write(model));
        });
    }
}
