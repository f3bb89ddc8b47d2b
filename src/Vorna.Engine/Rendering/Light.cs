using Vorna.Engine.Core;

namespace Vorna.Engine.Rendering;

public enum LightKind
{
    Directional,
    Point,
}

/// <summary>
/// A light. The first enabled directional light is the sun: it shines along its entity's forward.
/// Point lights add a little colour near them.
/// </summary>
public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    /// <summary>Reach of a point light in metres.</summary>
    public float Range { get; set; } = 10f;

    public bool Shadows { get; set; } = true;

    protected internal override void OnEnable() => World.GetSystem<RenderSystem>()?.Add(this);

    protected internal override void OnDisable() => World.GetSystem<RenderSystem>()?.Remove(this);
}
