using Vorna.Engine.Core;
using Vorna.Game.Core;

namespace Vorna.Game.Meta;

/// <summary>The meta-game's single long-lived object: the first one becomes <see cref="Instance"/> and survives scene loads.</summary>
public sealed class Ruk_GameManager : Component
{
    private static readonly WorldLocal<Ruk_GameManager> Live = new();

    public static Ruk_GameManager? Instance => Live.Value;

    protected override void OnCreate()
    {
        if (Live.Get(World) is not null) return;
        Live.Set(World, this);
        Entity.Persistent = true;
    }
}
