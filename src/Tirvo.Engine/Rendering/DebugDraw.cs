// Drawing commands for debugging content: lines, rays, wire boxes and spheres in world space,
// drawn unlit for the given seconds (0: the next frame drawn) by every camera, through the
// per-frame mesh submissions. A line is a thin box from its start to its end. Commands are
// capped so a script in a loop cannot grow the list without bound. Main thread only.
using System.Numerics;
using Tirvo.Engine.Core;

namespace Tirvo.Engine.Rendering;

/// <summary>Lines and simple shapes drawn for a while, for debugging content.</summary>
public static class DebugDraw
{
    /// <summary>Most commands kept at once; further ones are dropped until older ones expire.</summary>
    public const int MaxCommands = 4096;

    /// <summary>Width of a drawn line in world units.</summary>
    public const float LineWidth = 0.02f;

    private static readonly List<Command> s_commands = new();
    private static readonly FrameHook s_hook = new(Submit, order: 1000);
    private static readonly Dictionary<Color, Material> s_materials = new();
    private static Mesh? s_cube;
    private static Mesh? s_sphere;
    private static int s_frame = -1;

    /// <summary>The commands waiting or being drawn; read by tests.</summary>
    public static int count => s_commands.Count;

    public static void Line(Vector3 start, Vector3 end, Color color, float duration = 0)
    {
        var d = end - start;
        float length = d.magnitude;
        if (!float.IsFinite(length) || length <= 0) return;
        var rotation = Transform.LookRotation(d / length, MathF.Abs(d.y / length) > 0.99f ? Vector3.right : Vector3.up);
        var m = System.Numerics.Matrix4x4.CreateScale(LineWidth, LineWidth, length) * System.Numerics.Matrix4x4.CreateFromQuaternion(rotation) * System.Numerics.Matrix4x4.CreateTranslation((start + end) * 0.5f);
        Add(new Command(Shape.Cube, m, color, duration));
    }

    public static void Ray(Vector3 start, Vector3 direction, Color color, float duration = 0) => Line(start, start + direction, color, duration);

    /// <summary>The twelve edges of the box at <paramref name="center"/> of <paramref name="size"/>.</summary>
    public static void WireBox(Vector3 center, Vector3 size, Color color, float duration = 0)
    {
        var h = size * 0.5f;
        for (int axis = 0; axis < 3; axis++)
        {
            for (int corner = 0; corner < 4; corner++)
            {
                var a = new Vector3(-1, -1, -1);
                int u = (axis + 1) % 3, v = (axis + 2) % 3;
                a[u] = (corner & 1) == 0 ? -1 : 1;
                a[v] = (corner & 2) == 0 ? -1 : 1;
                var b = a;
                b[axis] = 1;
                Line(center + Vector3.Scale(a, h), center + Vector3.Scale(b, h), color, duration);
            }
        }
    }

    public static void Sphere(Vector3 center, float radius, Color color, float duration = 0)
    {
        if (!float.IsFinite(radius) || radius <= 0) return;
        Add(new Command(Shape.Sphere, System.Numerics.Matrix4x4.CreateScale(radius * 2) * System.Numerics.Matrix4x4.CreateTranslation(center), color, duration));
    }

    /// <summary>Drops every command.</summary>
    public static void Clear() => s_commands.Clear();

    private static void Add(Command c)
    {
        if (!s_hook.Attach() || s_commands.Count >= MaxCommands) return;
        if (!float.IsFinite(c.Remaining) || c.Remaining < 0) c.Remaining = 0;
        s_commands.Add(c);
    }

    private static void Submit()
    {
        // A world made since the commands were added starts empty.
        if (s_frame == Time.frameCount) return;
        s_frame = Time.frameCount;
        s_cube ??= Mesh.CreateCube(1);
        s_sphere ??= Mesh.CreateSphere(0.5f, 12, 8);
        int kept = 0;
        for (int i = 0; i < s_commands.Count; i++)
        {
            var c = s_commands[i];
            Graphics.DrawMesh(c.Shape == Shape.Cube ? s_cube : s_sphere, c.Matrix, MaterialOf(c.Color), 0);
            if (!c.Drawn) c.Drawn = true;
            else c.Remaining -= Time.deltaTime;
            if (c.Remaining > 0) s_commands[kept++] = c;
        }
        s_commands.RemoveRange(kept, s_commands.Count - kept);
    }

    private static Material MaterialOf(Color color)
    {
        if (!s_materials.TryGetValue(color, out var m))
        {
            if (s_materials.Count > 256) s_materials.Clear();
            s_materials[color] = m = new Material(color, null, Material.UnlitShader) { name = "Debug drawing" };
        }
        return m;
    }

    private enum Shape { Cube, Sphere }

    private sealed class Command(Shape shape, Matrix4x4 matrix, Color color, float duration)
    {
        public Shape Shape { get; } = shape;
        public Matrix4x4 Matrix { get; } = matrix;
        public Color Color { get; } = color;
        public float Remaining { get; set; } = duration;
        public bool Drawn { get; set; }
    }
}
