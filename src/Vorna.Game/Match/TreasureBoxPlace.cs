using Vorna.Engine.Core;
using Vorna.Engine.Net;

namespace Vorna.Game.Match;

/// <summary>A "TreasureBox" marker of the level: the server puts one box of <see cref="Template"/> here when the level starts.</summary>
public sealed class TreasureBoxPlace : Component
{
    public string Template = "TreasureBox";
    public Entity? Spawned;

    private bool _done;

    protected override void OnUpdate()
    {
        if (_done || World.GetSystem<NetSystem>() is not { IsServerActive: true } net) return;
        _done = true;
        if (World.Templates.Get(Template) is not { } template) return;
        var box = World.Instantiate(template, Transform.Position, Transform.Rotation);
        if (net.Spawn(box)) Spawned = box;
        else World.Destroy(box);
    }
}
