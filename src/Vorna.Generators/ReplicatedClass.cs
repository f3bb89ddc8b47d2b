/*
 * Turns a class symbol into the model from which its serialiser source is written. Read checks the
 * class itself, looks through its bases for the replicated base and the mask scope, then has
 * ReadFields check and sort the marked fields. Problems are gathered in Diagnostics rather than
 * thrown, so one build can show several. ReplicatedFieldGenerator writes source only when that
 * list is empty, so a model with errors may be incomplete.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Vorna.Generators;

/// <summary>What the generator needs to know of one behaviour class, read from its symbol, with what is wrong with it.</summary>
internal sealed class ReplicatedClass
{
    private const string BehaviourName = "Vorna.Engine.Net.NetBehaviour";
    private const string MaskAttributeName = "Vorna.Engine.Net.ReplicatedMaskAttribute";
    /// <summary>
    /// Name of the member by which NearestReplicatedBase recognises a base that already has its
    /// generated part. The generated source must declare it under this same name, or bases in other
    /// assemblies may be missed.
    /// </summary>
    internal const string FieldCountName = "ReplicatedFieldCount";

    public string HintName { get; private set; } = "";
    public string? Namespace { get; private set; }
    public string Name { get; private set; } = "";
    public bool IsSealed { get; private set; }

    /// <summary>"protected" or "protected internal": the access the overrides need from this assembly.</summary>
    public string OverrideAccess { get; private set; } = "protected";

    /// <summary>The nearest base class with replicated fields, fully qualified; null when this class is the first.</summary>
    public string? ReplicatedBase { get; private set; }

    /// <summary>Each class part writes only its own bits, from bit 0 (else the whole dirty mask).</summary>
    public bool OwnFieldsMask { get; private set; }

    public List<ReplicatedField> Fields { get; } = new();
    public List<Diagnostic> Diagnostics { get; } = new();

    public static ReplicatedClass Read(INamedTypeSymbol type, Compilation compilation)
    {
        // The hint name is built from the full type name, so classes of the same name in different
        // namespaces do not collide: A.Player gives A.Player.Replicated.g.cs.
        var model = new ReplicatedClass
        {
            HintName = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat).Replace("global::", "") + ".Replicated.g.cs",
            Namespace = type.ContainingNamespace.IsGlobalNamespace ? null : type.ContainingNamespace.ToDisplayString(),
            Name = type.Name,
            IsSealed = type.IsSealed,
        };
        var location = type.Locations.FirstOrDefault();
        var behaviour = compilation.GetTypeByMetadataName(BehaviourName);
        // The behaviour type is null when the compilation can't resolve it, and that is reported
        // the same way as a wrong base. Reading stops here because the later steps need the
        // behaviour symbol.
        if (behaviour is null || !DerivesFrom(type, behaviour))
        {
            model.Diagnostics.Add(Diagnostic.Create(GeneratorDiagnostics.NotABehaviour, location, type.Name));
            return model;
        }
        if (!IsPartial(type) || type.IsGenericType || type.ContainingType is not null)
            model.Diagnostics.Add(Diagnostic.Create(GeneratorDiagnostics.NotPartial, location, type.Name));
        // C# wants an override of a protected internal member to repeat both words where the
        // internal half is visible, in the same assembly or through InternalsVisibleTo, and to say
        // only protected elsewhere. The wrong choice would make the generated overrides fail to
        // compile.
        var inSameAssembly = SymbolEqualityComparer.Default.Equals(behaviour.ContainingAssembly, compilation.Assembly)
            || behaviour.ContainingAssembly.GivesAccessTo(compilation.Assembly);
        model.OverrideAccess = inSameAssembly ? "protected internal" : "protected";
        model.ReplicatedBase = NearestReplicatedBase(type, behaviour)?.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        model.OwnFieldsMask = MaskScope(type) == 1;
        model.ReadFields(type);
        return model;
    }

    private void ReadFields(INamedTypeSymbol type)
    {
        foreach (var field in type.GetMembers().OfType<IFieldSymbol>())
        {
            var attribute = field.GetAttributes().FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == ReplicatedFieldGenerator.AttributeName);
            if (attribute is null) continue;
            var location = field.Locations.FirstOrDefault();
            // Without an int as first constructor argument the order is 0, so two such fields are
            // reported as sharing an order.
            var order = attribute.ConstructorArguments.Length > 0 && attribute.ConstructorArguments[0].Value is int o ? o : 0;
            var packed = Named(attribute, "Packed") is true;
            // Roslyn gives an enum argument as its underlying number, so an int-based enum also
            // matches here.
            var form = Named(attribute, "Form") is int n ? n : 0;
            var hook = Named(attribute, "Hook") as string;
            var check = Named(attribute, "Check") as string;
            var interval = Named(attribute, "SendInterval") is float f ? f : 0f;
            // The generated code assigns the field when it reads, which a readonly or const field
            // does not allow. The field is left out and the loop goes on to find further errors.
            if (field.IsStatic || field.IsReadOnly || field.IsConst)
            {
                Diagnostics.Add(Diagnostic.Create(GeneratorDiagnostics.Unsupported, location, field.Name, "it must be an instance field that can be assigned"));
                continue;
            }
            var encoding = FieldEncoding.For(field.Type, packed, form, out var why);
            if (encoding is null)
            {
                Diagnostics.Add(Diagnostic.Create(GeneratorDiagnostics.Unsupported, location, field.Name, why));
                continue;
            }
            // An absent hook or check is null and skipped; each named one is looked up on the
            // class and its bases.
            foreach (var method in new[] { hook, check })
                if (method is not null && !TakesOne(type, method, field.Type))
                    Diagnostics.Add(Diagnostic.Create(GeneratorDiagnostics.NoMethod, location, field.Name, type.Name, method, field.Type.ToDisplayString()));
            // The new field is compared with those already accepted, so a third field with the
            // same order is again paired with the first.
            if (Fields.FirstOrDefault(x => x.Order == order) is { } twin)
                Diagnostics.Add(Diagnostic.Create(GeneratorDiagnostics.SameOrder, location, twin.Name, field.Name, type.Name, order));
            Fields.Add(new ReplicatedField(field.Name, field.Type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat), order, encoding, hook, check, interval));
        }
        // Order, not declaration, fixes the place on the wire. List.Sort isn't stable, but equal
        // orders have already raised an error, so no source depends on how ties fall.
        Fields.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    /// <summary>
    /// A name that was not set yields a default pair whose value is null, which callers turn into
    /// false, 0 or no method.
    /// </summary>
    private static object? Named(AttributeData attribute, string name) =>
        attribute.NamedArguments.FirstOrDefault(a => a.Key == name).Value.Value;

    private static bool DerivesFrom(INamedTypeSymbol type, INamedTypeSymbol baseType)
    {
        // The walk starts at the base, so NetBehaviour itself doesn't count as deriving from
        // NetBehaviour.
        for (var t = type.BaseType; t is not null; t = t.BaseType)
            if (SymbolEqualityComparer.Default.Equals(t, baseType)) return true;
        return false;
    }

    /// <summary>
    /// Each declaration must be a class marked partial, since the generated source adds one more
    /// part to it.
    /// </summary>
    private static bool IsPartial(INamedTypeSymbol type) =>
        type.DeclaringSyntaxReferences.All(r => r.GetSyntax() is ClassDeclarationSyntax c && c.Modifiers.Any(SyntaxKind.PartialKeyword));

    /// <summary>A base with replicated fields: in this compilation it shows them, from another assembly its generated count.</summary>
    private static INamedTypeSymbol? NearestReplicatedBase(INamedTypeSymbol type, INamedTypeSymbol behaviour)
    {
        for (var t = type.BaseType; t is not null && !SymbolEqualityComparer.Default.Equals(t, behaviour); t = t.BaseType)
        {
            // The generated count is looked for first. Generators don't see their own output in
            // the compilation they are given, so a base in the same project is found by its marked
            // fields instead.
            if (!t.GetMembers(FieldCountName).IsEmpty) return t;
            if (t.GetMembers().OfType<IFieldSymbol>().Any(f => f.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == ReplicatedFieldGenerator.AttributeName)))
                return t;
        }
        return null;
    }

    /// <summary>The mask scope set on this class or the nearest base that sets one (0 whole, 1 own fields).</summary>
    private static int MaskScope(INamedTypeSymbol type)
    {
        // The class itself is looked at first, so a derived class can set scope 0 again under a
        // base that chose 1.
        for (var t = type; t is not null; t = t.BaseType)
        {
            var attribute = t.GetAttributes().FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == MaskAttributeName);
            if (attribute is { ConstructorArguments.Length: > 0 } && attribute.ConstructorArguments[0].Value is int scope) return scope;
        }
        return 0;
    }

    private static bool TakesOne(INamedTypeSymbol type, string name, ITypeSymbol valueType)
    {
        // Bases are searched too, and the parameter type must be the field's own: a method taking
        // long does not serve an int field.
        for (var t = type; t is not null; t = t.BaseType)
            foreach (var m in t.GetMembers(name).OfType<IMethodSymbol>())
                if (m.Parameters.Length == 1 && SymbolEqualityComparer.Default.Equals(m.Parameters[0].Type, valueType)) return true;
        return false;
    }
}
