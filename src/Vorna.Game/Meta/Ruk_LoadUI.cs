using Vorna.Engine.Core;

namespace Vorna.Game.Meta;

/// <summary>A loading cover that hides its own object on its first frame.</summary>
public sealed class Ruk_LoadUI : Component
{
    private bool _done;

    protected override void OnUpdate()
    {
        if (_done) return;
        _done = true;
        Entity.SetActive(false);
    }
}
