using Vorna.Engine.Core;

namespace Vorna.Engine.Rendering;

/// <summary>Draws a mesh with a material at its entity's world pose.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }

    /// <summary>
    /// Never moves after the scene is built: the renderer merges it with its static neighbours of the same
    /// material (read when it is first drawn; moving it later has no effect until it is disabled and enabled).
    /// </summary>
    public bool Static { get; set; }

    public bool CastShadows { get; set; } = true;

    /// <summary>Beyond this distance in metres from the camera to its bounds it is not drawn (0: no limit but the far plane and fog).</summary>
    public float DrawDistance { get; set; }

    // Membership of the static batches, kept by the render system.
    internal StaticBatches.Batch? Batch { get; set; }
    internal Mesh? BatchedMesh { get; set; }
    internal Material? BatchedMaterial { get; set; }
    internal int BatchedVersion { get; set; }

    protected internal override void OnEnable() => World.GetSystem<RenderSystem>()?.Add(this);

    protected internal override void OnDisable() => World.GetSystem<RenderSystem>()?.Remove(this);
}
