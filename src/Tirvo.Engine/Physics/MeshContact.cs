// Contacts against a mesh collider's triangles: a capsule (or sphere) meets the triangle nearest
// to its segment; a box meets a triangle where no separating axis parts them (the box's three
// axes, the triangle's normal and the nine edge crossings). Of all triangles the deepest contact
// counts. Triangles are two-sided here: a body touches a thin sheet from either side, and the
// push-out normal points to the side the body's centre is on. Depends on Shape, Geometry and
// MeshCollider (world-space triangles); allocation-free.
using System.Numerics;

namespace Tirvo.Engine.Physics;

/// <summary>Contact tests of capsules and boxes against the triangles of a mesh collider.</summary>
internal static class MeshContact
{
    /// <summary>Contact of <paramref name="self"/> (capsule or box) with the triangles of <paramref name="mesh"/>; the normal points from the mesh toward self.</summary>
    public static bool Contact(in Shape self, MeshCollider mesh, float margin, out Vector3 normal, out float depth, out Vector3 point)
    {
        normal = default;
        point = default;
        depth = float.NegativeInfinity;
        var v = mesh.WorldVertices();
        var tri = mesh.sharedMesh?.triangles ?? [];
        bool any = false;
        for (int i = 0; i + 2 < tri.Length; i += 3)
        {
            int ia = tri[i], ib = tri[i + 1], ic = tri[i + 2];
            if ((uint)ia >= (uint)v.Length || (uint)ib >= (uint)v.Length || (uint)ic >= (uint)v.Length) continue;
            Vector3 a = v[ia], b = v[ib], c = v[ic];
            bool hit = self.IsBox
                ? BoxTriangle(self, a, b, c, margin, out var n, out float d, out var p)
                : CapsuleTriangle(self, a, b, c, margin, out n, out d, out p);
            if (!hit || d <= depth) continue;
            (normal, depth, point, any) = (n, d, p, true);
        }
        return any;
    }

    private static bool CapsuleTriangle(in Shape cap, Vector3 a, Vector3 b, Vector3 c, float margin, out Vector3 normal, out float depth, out Vector3 point)
    {
        // Alternating projections between the segment and the triangle converge on their closest points.
        float t = 0.5f;
        var q = a;
        for (int i = 0; i < 6; i++)
        {
            q = ClosestOnTriangle(Vector3.LerpUnclamped(cap.A, cap.B, t), a, b, c);
            t = Geometry.SegmentParameterOf(cap.A, cap.B, q);
        }
        var p = Vector3.LerpUnclamped(cap.A, cap.B, t);
        q = ClosestOnTriangle(p, a, b, c);
        var diff = p - q;
        float dist = diff.magnitude;
        var face = Vector3.Cross(b - a, c - a);
        float faceLength = face.magnitude;
        if (faceLength < 1e-12f)
        {
            normal = default;
            point = default;
            depth = float.NegativeInfinity;
            return false;
        }
        face /= faceLength;
        if (dist > 1e-5f)
        {
            normal = diff / dist;
            depth = cap.Radius - dist;
        }
        else
        {
            // The segment crosses the triangle: out on the side of the capsule's centre.
            normal = Vector3.Dot(cap.Center - q, face) >= 0 ? face : -face;
            depth = cap.Radius;
        }
        point = q;
        return depth > -margin;
    }

    private static bool BoxTriangle(in Shape box, Vector3 a, Vector3 b, Vector3 c, float margin, out Vector3 normal, out float depth, out Vector3 point)
    {
        normal = default;
        point = default;
        depth = float.PositiveInfinity;
        Span<Vector3> edges = [b - a, c - b, a - c];
        var face = Vector3.Cross(edges[0], -edges[2]);
        for (int k = 0; k < 13; k++)
        {
            Vector3 axis = k < 3 ? box.AxisAt(k) : k == 3 ? face : Vector3.Cross(box.AxisAt((k - 4) / 3), edges[(k - 4) % 3]);
            float len2 = axis.sqrMagnitude;
            if (len2 < 1e-10f) continue;
            axis /= MathF.Sqrt(len2);
            float pa = Vector3.Dot(a, axis), pb = Vector3.Dot(b, axis), pc = Vector3.Dot(c, axis);
            float triMin = MathF.Min(pa, MathF.Min(pb, pc)), triMax = MathF.Max(pa, MathF.Max(pb, pc));
            float centre = Vector3.Dot(box.Center, axis);
            float r = box.Half.x * MathF.Abs(Vector3.Dot(box.AxisX, axis)) + box.Half.y * MathF.Abs(Vector3.Dot(box.AxisY, axis))
                + box.Half.z * MathF.Abs(Vector3.Dot(box.AxisZ, axis));
            // Push the box out the shorter way along this axis.
            float up = triMax - (centre - r), down = (centre + r) - triMin;
            float overlap = MathF.Min(up, down);
            if (overlap <= -margin)
            {
                depth = overlap;
                return false;
            }
            // Edge crossings win only when clearly shallower, so a box resting on a face keeps the face normal.
            bool better = k < 4 ? overlap < depth : overlap < depth * 0.95f - 1e-4f;
            if (!better) continue;
            depth = overlap;
            normal = up <= down ? axis : -axis;
        }
        point = box.Center - normal * (box.Half.x * MathF.Abs(Vector3.Dot(box.AxisX, normal)) + box.Half.y * MathF.Abs(Vector3.Dot(box.AxisY, normal))
            + box.Half.z * MathF.Abs(Vector3.Dot(box.AxisZ, normal)) - depth * 0.5f);
        return true;
    }

    /// <summary>The point of triangle a, b, c closest to <paramref name="p"/>.</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}
