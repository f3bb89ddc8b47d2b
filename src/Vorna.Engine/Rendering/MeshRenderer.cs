using Vorna.Engine.Core;

namespace Vorna.Engine.Rendering;

/// <summary>Draws a mesh with a material at its entity's world pose.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }

    /// <summary>Never moves after the scene is built: the renderer may merge it with its neighbours.</summary>
    public bool Static { get; set; }

    public bool CastShadows { get; set; } = true;

    /// <summary>Beyond this distance from the camera it is not drawn (0: the camera's far plane).</summary>
    public float DrawDistance { get; set; }

    protected internal override void OnEnable() => World.GetSystem<RenderSystem>()?.Add(this);

    protected internal override void OnDisable() => World.GetSystem<RenderSystem>()?.Remove(this);
}
