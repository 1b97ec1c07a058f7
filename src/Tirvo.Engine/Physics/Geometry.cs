// The geometry under the physics queries: ray tests against capsules (spheres), oriented boxes and
// triangles, and the contact test between two shapes (depth and push-out normal). Rays that start
// inside a solid miss it, and triangles are hit from their front side only, so a query from inside a
// closed collider does not report the collider itself. Depends on Shape; allocation-free.
using System.Numerics;

namespace Tirvo.Engine.Physics;

/// <summary>Ray and contact tests on world-space shapes.</summary>
internal static class Geometry
{
    private const float Epsilon = 1e-7f;

    /// <summary>Ray (unit direction) against a shape; the hit must lie within [0, maxDistance].</summary>
    public static bool Ray(in Shape s, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal) =>
        s.IsBox ? RayBox(s, o, d, maxDistance, out t, out normal) : RayCapsule(s.A, s.B, s.Radius, o, d, maxDistance, out t, out normal);

    public static bool RayBox(in Shape s, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        var lo = s.ToBox(o);
        var ld = new Vector3(Vector3.Dot(d, s.AxisX), Vector3.Dot(d, s.AxisY), Vector3.Dot(d, s.AxisZ));
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int enterAxis = -1;
        for (int i = 0; i < 3; i++)
        {
            float oi = lo[i], di = ld[i], h = s.Half[i];
            if (MathF.Abs(di) < Epsilon)
            {
                if (oi < -h || oi > h) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-h - oi) * inv, t2 = (h - oi) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tMin) { tMin = t1; enterAxis = i; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        if (enterAxis < 0 || tMin < 0 || tMin > maxDistance) return false;
        t = tMin;
        normal = s.AxisAt(enterAxis) * (ld[enterAxis] > 0 ? -1f : 1f);
        return true;
    }

    public static bool RayCapsule(Vector3 a, Vector3 b, float r, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        if (System.Numerics.Vector3.DistanceSquared(o, ClosestOnSegment(a, b, o)) < r * r) return false;
        float best = float.PositiveInfinity;
        var ba = b - a;
        float baba = Vector3.Dot(ba, ba);
        if (baba > Epsilon)
        {
            var oa = o - a;
            float bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa), rdoa = Vector3.Dot(d, oa), oaoa = Vector3.Dot(oa, oa);
            float qa = baba - bard * bard;
            float qb = baba * rdoa - baoa * bard;
            float qc = baba * oaoa - baoa * baoa - r * r * baba;
            if (qa > Epsilon)
            {
                float h = qb * qb - qa * qc;
                if (h >= 0)
                {
                    float tc = (-qb - MathF.Sqrt(h)) / qa;
                    float y = baoa + tc * bard;
                    if (tc >= 0 && y > 0 && y < baba) best = tc;
                }
            }
        }
        if (RaySphere(a, r, o, d, out float ts) && ts < best) best = ts;
        if (baba > Epsilon && RaySphere(b, r, o, d, out ts) && ts < best) best = ts;
        if (float.IsPositiveInfinity(best) || !(best <= maxDistance)) return false;
        t = best;
        var p = o + d * t;
        var n = p - ClosestOnSegment(a, b, p);
        float len = n.magnitude;
        normal = len > Epsilon ? n / len : -d;
        return true;
    }

    private static bool RaySphere(Vector3 c, float r, Vector3 o, Vector3 d, out float t)
    {
        var oc = o - c;
        float b = Vector3.Dot(oc, d);
        float h = b * b - (Vector3.Dot(oc, oc) - r * r);
        t = h >= 0 ? -b - MathF.Sqrt(h) : -1;
        return t >= 0;
    }

    /// <summary>Front-face ray/triangle test; <paramref name="d"/> need not be unit length (t is in its units).</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // det > 0 means the ray meets the side the winding calls front.
        if (det <= 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0;
    }

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p) => Vector3.LerpUnclamped(a, b, SegmentParameter(a, b, p));

    /// <summary>Where along segment a-b (0 to 1) the point closest to <paramref name="p"/> lies.</summary>
    public static float SegmentParameterOf(Vector3 a, Vector3 b, Vector3 p) => SegmentParameter(a, b, p);

    private static float SegmentParameter(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = Vector3.Dot(ab, ab);
        return len2 > Epsilon ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
    }

    /// <summary>
    /// Contact between <paramref name="self"/> and <paramref name="other"/>: true when their surfaces are
    /// closer than <paramref name="margin"/>. <paramref name="normal"/> points from other toward self (the
    /// way to push self out), <paramref name="depth"/> is the overlap (negative while apart), and
    /// <paramref name="point"/> lies between the surfaces.
    /// </summary>
    public static bool Contact(in Shape self, in Shape other, float margin, out Vector3 normal, out float depth, out Vector3 point)
    {
        // Mesh colliders meet others with their triangles; two meshes meet as the first one's box against the other's triangles.
        if (other.Mesh != null) return MeshContact.Contact(self, other.Mesh, margin, out normal, out depth, out point);
        if (self.Mesh != null)
        {
            bool touching = MeshContact.Contact(other, self.Mesh, margin, out normal, out depth, out point);
            normal = -normal;
            return touching;
        }
        if (self.IsBox && other.IsBox) return BoxBox(self, other, margin, out normal, out depth, out point);
        if (!self.IsBox && !other.IsBox) return CapsuleCapsule(self, other, margin, out normal, out depth, out point);
        if (!self.IsBox) return CapsuleBox(self, other, margin, out normal, out depth, out point);
        bool hit = CapsuleBox(other, self, margin, out normal, out depth, out point);
        normal = -normal;
        return hit;
    }

    private static bool CapsuleCapsule(in Shape s, in Shape o, float margin, out Vector3 normal, out float depth, out Vector3 point)
    {
        SegmentSegment(s.A, s.B, o.A, o.B, out var c1, out var c2);
        var diff = c1 - c2;
        float dist = diff.magnitude;
        depth = s.Radius + o.Radius - dist;
        if (depth <= -margin)
        {
            normal = default;
            point = default;
            return false;
        }
        normal = dist > Epsilon ? diff / dist : Fallback(s.Center - o.Center);
        point = c2 + normal * (o.Radius - depth * 0.5f);
        return true;
    }

    private static bool CapsuleBox(in Shape cap, in Shape box, float margin, out Vector3 normal, out float depth, out Vector3 point)
    {
        var la = box.ToBox(cap.A);
        var lb = box.ToBox(cap.B);
        var h = box.Half;
        // Alternating projections between the segment and the box converge on their closest points.
        float t = 0.5f;
        for (int i = 0; i < 6; i++)
            t = SegmentParameter(la, lb, System.Numerics.Vector3.Clamp(Vector3.LerpUnclamped(la, lb, t), -h, h));
        var p = Vector3.LerpUnclamped(la, lb, t);
        Vector3 q = System.Numerics.Vector3.Clamp(p, -h, h);
        var diff = p - q;
        float dist = diff.magnitude;
        Vector3 nLocal;
        if (dist > 1e-5f)
        {
            depth = cap.Radius - dist;
            nLocal = diff / dist;
        }
        else
        {
            // The segment passes through the box: leave by the nearest face.
            int axis = 0;
            float least = float.PositiveInfinity;
            for (int i = 0; i < 3; i++)
            {
                float pen = h[i] - MathF.Abs(p[i]);
                if (pen < least) { least = pen; axis = i; }
            }
            float sign = p[axis] < 0 ? -1f : 1f;
            nLocal = Vector3.zero;
            nLocal[axis] = sign;
            q[axis] = sign * h[axis];
            depth = least + cap.Radius;
        }
        if (depth <= -margin)
        {
            normal = default;
            point = default;
            return false;
        }
        normal = box.AxisX * nLocal.x + box.AxisY * nLocal.y + box.AxisZ * nLocal.z;
        point = box.FromBox(q);
        return true;
    }

    private static bool BoxBox(in Shape a, in Shape b, float margin, out Vector3 normal, out float depth, out Vector3 point)
    {
        var T = b.Center - a.Center;
        float best = float.PositiveInfinity;
        var bestAxis = Vector3.up;
        for (int k = 0; k < 15; k++)
        {
            Vector3 axis = k < 3 ? a.AxisAt(k) : k < 6 ? b.AxisAt(k - 3) : Vector3.Cross(a.AxisAt((k - 6) / 3), b.AxisAt((k - 6) % 3));
            float len2 = axis.sqrMagnitude;
            if (len2 < 1e-6f) continue;
            axis /= MathF.Sqrt(len2);
            float overlap = Radius(a, axis) + Radius(b, axis) - MathF.Abs(Vector3.Dot(T, axis));
            if (overlap <= -margin)
            {
                normal = default;
                depth = overlap;
                point = default;
                return false;
            }
            // Edge axes win only when clearly shallower, so resting faces keep their face normal.
            bool better = k < 6 ? overlap < best : overlap < best * 0.95f - 1e-4f;
            if (better)
            {
                best = overlap;
                bestAxis = Vector3.Dot(T, axis) > 0 ? -axis : axis;
            }
        }
        normal = bestAxis;
        depth = best;
        point = a.Center - normal * (Radius(a, normal) - depth * 0.5f);
        return true;
    }

    private static float Radius(in Shape box, Vector3 axis) =>
        box.Half.x * MathF.Abs(Vector3.Dot(box.AxisX, axis))
        + box.Half.y * MathF.Abs(Vector3.Dot(box.AxisY, axis))
        + box.Half.z * MathF.Abs(Vector3.Dot(box.AxisZ, axis));

    private static Vector3 Fallback(Vector3 v)
    {
        float len = v.magnitude;
        return len > Epsilon ? v / len : Vector3.up;
    }

    /// <summary>Closest points between segments p1-q1 and p2-q2.</summary>
    private static void SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Epsilon && e <= Epsilon)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        if (a <= Epsilon)
        {
            s = 0;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > Epsilon ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }
}
