using System.Numerics;
using Vorna.Engine.Rendering;

namespace Vorna.Game.Content.Levels;

/// <summary>One square of a level's drawing, centred at <see cref="Centre"/> on the ground plane, <see cref="Size"/> metres across, with near and far meshes per kind.</summary>
public sealed record LevelCell(
    Vector3 Centre,
    float Size,
    List<Mesh> Terrain,
    List<Mesh> TerrainFar,
    List<Mesh> Structures,
    List<Mesh> StructuresFar,
    List<Mesh> Props,
    List<Mesh> PropsFar,
    List<Mesh> Roads);
