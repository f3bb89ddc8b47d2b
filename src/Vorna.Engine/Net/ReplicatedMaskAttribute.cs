namespace Vorna.Engine.Net;

/// <summary>
/// How the generated update of a <see cref="NetBehaviour"/> writes its mask, for a class and the classes
/// derived from it. Without it, every class writes <see cref="ReplicatedMaskScope.Whole"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ReplicatedMaskAttribute(ReplicatedMaskScope scope) : Attribute
{
    public ReplicatedMaskScope Scope { get; } = scope;
}
