// Uploads of big meshes in a real GL window: a mesh of more than one upload chunk goes up over a
// few frames and is drawn whole once it is up, also when every frame has spent its upload time
// before the mesh is met (it is put off one frame, then begins anyway), and the backend reports the
// upload as pending until then.
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Rendering;
using Tirvo.Engine.Rendering.Raylib;
using Tirvo.Tests.Engine;

namespace Tirvo.Tests.Rendering;

[Collection("Serial")]
public sealed class MeshUploadWindowTests
{
    [DisplayTheory]
    [InlineData(0)]
    [InlineData(12)]
    public void A_big_mesh_is_drawn_whole_however_full_its_frames_are(int busyMillisecondsPerFrame)
    {
        // A 320 x 320 grid (103,041 vertices, about 6 MB on the GPU) across the view: left half red, right half green.
        const int n = 320;
        var vertices = new Vector3[(n + 1) * (n + 1)];
        var colors = new Color32[vertices.Length];
        for (int y = 0; y <= n; y++)
            for (int x = 0; x <= n; x++)
            {
                int i = y * (n + 1) + x;
                vertices[i] = new Vector3(x * 8f / n - 4f, y * 8f / n - 4f, 0);
                colors[i] = x < n / 2 ? new Color32(255, 0, 0, 255) : new Color32(0, 255, 0, 255);
            }
        var triangles = new int[n * n * 6];
        int k = 0;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int a = y * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                // Clockwise seen from -Z, where the camera is.
                foreach (int corner in (ReadOnlySpan<int>)[a, c, b, b, c, d]) triangles[k++] = corner;
            }
        var mesh = new Mesh { vertices = vertices, colors = colors, triangles = triangles };

        using var folder = new TempFolder();
        using var backend = new RaylibBackend("mesh upload", 160, 120);
        using var world = new World(backend);
        var camera = new SceneObject("Camera");
        camera.transform.position = new Vector3(0, 0, -3);
        camera.AddComponent<Camera>(c => c.backgroundColor = Color.blue);
        new SceneObject("Busy").AddComponent<BusyFrames>(b => b.milliseconds = busyMillisecondsPerFrame);
        new SceneObject("Grid").AddComponent<MeshRenderer>(r =>
        {
            r.mesh = mesh;
            r.material = new Material(Color.white, shader: Material.UnlitShader);
        });

        world.Step(0.016f);
        // In a frame whose upload time is spent the mesh waits for the next one, and its upload counts as pending.
        if (busyMillisecondsPerFrame > 0) Assert.True(backend.UploadsPending, "a put-off mesh must count as a pending upload");
        int frames = 1;
        while (backend.UploadsPending && frames < 30)
        {
            world.Step(0.016f);
            frames++;
        }
        Assert.False(backend.UploadsPending, $"the mesh was still not up after {frames} frames");

        var shot = folder.Combine("shot.png");
        Assert.True(backend.TakeScreenshot(shot));
        var frame = new Texture2D(1, 1);
        Assert.True(frame.LoadImage(File.ReadAllBytes(shot)));
        for (int x = 10; x < 150; x += 7)
            for (int y = 10; y < 110; y += 7)
            {
                var c = frame.GetPixel(x, y);
                Assert.True(c.b < 40 && (c.r > 200 || c.g > 200), $"pixel ({x},{y}) is {c} after {frames} frames");
            }
    }

    /// <summary>Spends the given time in every frame's update, before the renderers are drawn.</summary>
    private sealed class BusyFrames : ScriptComponent
    {
        public int milliseconds;

        protected internal override void Update()
        {
            if (milliseconds > 0) Thread.Sleep(milliseconds);
        }
    }
}
