/*
 * Moves a light's intensity part of the way to its target every frame.
 */
using Vorna.Engine.Core;
using Vorna.Engine.Rendering;

namespace Vorna.Game.Hud;

/// <summary>A light whose intensity glides to <see cref="IntensityTarget"/>.</summary>
public sealed class LightFX : Component
{
    public Light? lighting;
    public float IntensityTarget;
    public float Speed = 30;

    protected override void OnStart()
    {
        if (!lighting.Exists()) lighting = GetComponent<Light>();
    }

    protected override void OnUpdate()
    {
        if (!lighting.Exists()) return;
        // The step scales with frame time: at speed 30, a 0.02 s frame gives a factor of 0.6.
        lighting.Intensity = MathX.Lerp(lighting.Intensity, IntensityTarget, Speed * Time.DeltaTime);
    }
}
