using Vorna.Engine.Core;
using Vorna.Game.Core;

namespace Vorna.Game.Meta;

/// <summary>
/// Base of the pop-up layer's single-instance components: the first one of a type in a world becomes
/// <see cref="Instance"/>; a later one destroys its own object.
/// </summary>
public abstract class Ora_Instance<T> : Component where T : Ora_Instance<T>
{
    private static readonly WorldLocal<T> Live = new();

    /// <summary>The object survives scene loads.</summary>
    public bool isDontDestroy;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1000", Justification = "The documented way to reach each singleton: Ora_PopManager.Instance.")]
    public static T? Instance => Live.Value;

    protected override void OnCreate()
    {
        if (Live.Get(World) is not null)
        {
            World.Destroy(Entity);
            return;
        }
        Live.Set(World, (T)this);
        if (isDontDestroy) Entity.Persistent = true;
    }
}
