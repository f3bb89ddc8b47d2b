using System.Diagnostics.CodeAnalysis;

namespace Vorna.Engine.Core;

/// <summary>Base of everything that lives in a <see cref="World"/> and can be destroyed.</summary>
public abstract class EngineObject
{
    /// <summary>True once destroyed; a destroyed object tests as absent through <see cref="ObjectExtensions.Exists"/>.</summary>
    public bool IsDestroyed { get; internal set; }
}

public static class ObjectExtensions
{
    /// <summary>False for null and for destroyed objects. Every reader tests with this before use.</summary>
    public static bool Exists([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
