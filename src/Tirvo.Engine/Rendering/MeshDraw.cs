// One mesh submitted for drawing in the current frame only (Graphics.DrawMesh): what to draw, where,
// with which material, on which layer, for which camera (null: every camera) and which sub-mesh.
using System.Numerics;

namespace Tirvo.Engine.Rendering;

/// <summary>A mesh drawing submitted for one frame.</summary>
public readonly record struct MeshDraw(Mesh mesh, Matrix4x4 matrix, Material material, int layer, Camera? camera, int submeshIndex);
