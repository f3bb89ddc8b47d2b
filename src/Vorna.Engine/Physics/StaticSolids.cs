using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Vorna.Engine.Rendering;
using Body = Jitter2.Dynamics.RigidBody;

namespace Vorna.Engine.Physics;

/// <summary>
/// A level's static triangle meshes made into physics bodies ahead of its scene, off the main thread (while
/// the level is prepared): a physics world of its own holding them asleep. Putting a few hundred triangles
/// into the shape tree costs milliseconds, and a level has a hundred thousand; made here, the main thread only
/// hands the bodies out. A <see cref="PhysicsSystem"/> takes the world over with <see cref="PhysicsSystem.Adopt"/>
/// when the scene starts building; each <see cref="MeshCollider"/> the scene then adds with one of these meshes,
/// at the origin, unturned and unscaled, takes its ready body instead of building one. Used by one world once.
/// </summary>
public sealed class StaticSolids
{
    private readonly Dictionary<Mesh, Body> _bodies = new(ReferenceEqualityComparer.Instance);
    private int _taken;

    private StaticSolids(Jitter2.World world) => World = world;

    internal Jitter2.World World { get; }

    /// <summary>Meshes whose ready bodies no collider has taken yet.</summary>
    public int Waiting => _bodies.Count;

    /// <summary>
    /// Builds a body for each mesh, placed at the origin. Thread-safe as long as nobody changes the meshes
    /// meanwhile; a mesh with indices outside its vertices gets no body (its collider then reports it).
    /// </summary>
    public static StaticSolids Build(IEnumerable<Mesh> meshes)
    {
        var solids = new StaticSolids(PhysicsSystem.CreateWorld());
        var shapes = new List<RigidBodyShape>();
        foreach (var mesh in meshes)
        {
            if (solids._bodies.ContainsKey(mesh)) continue;
            shapes.Clear();
            if (!MeshCollider.TryTriangles(shapes, mesh, System.Numerics.Vector3.One, System.Numerics.Vector3.Zero, report: false)) continue;
            var body = solids.World.CreateRigidBody();
            body.MotionType = MotionType.Static;
            // As a static collider's own body joins: asleep before its shapes enter the tree.
            solids.World.ForceSleepIsland(body.Island);
            body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
            solids._bodies[mesh] = body;
        }
        return solids;
    }

    /// <summary>True the first time only: the world goes to one physics system.</summary>
    internal bool Take() => Interlocked.Exchange(ref _taken, 1) == 0;

    /// <summary>The ready body of <paramref name="mesh"/>, handed out once.</summary>
    internal bool TryClaim(Mesh mesh, out Body body) => _bodies.Remove(mesh, out body!);
}
