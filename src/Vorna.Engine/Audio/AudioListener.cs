using Vorna.Engine.Core;

namespace Vorna.Engine.Audio;

/// <summary>The ears of the mix (usually on the active camera); the last one enabled is used.</summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnable() => AudioSystem.Of(World).AddListener(this);

    protected internal override void OnDisable() => World.GetSystem<AudioSystem>()?.RemoveListener(this);
}
