// Uploads of big meshes in a real GL window: a mesh of more than one upload chunk is drawn whole
// even when every frame has spent its upload time before the mesh is met (it is put off one frame,
// then begins anyway), and the backend reports the upload as pending until it is up. The plain case
// (a big mesh in idle frames) is GltfShadingDisplayTests' mesh of more than 65,536 vertices.
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Rendering;
using Tirvo.Engine.Rendering.Raylib;
using Tirvo.Tests.Engine;

namespace Tirvo.Tests.Rendering;

[Collection("Serial")]
public sealed class MeshUploadWindowTests
{
    [DisplayFact]
    public void A_big_mesh_is_drawn_whole_when_every_frame_is_busy_before_it()
    {
        var mesh = RedGreenGrid.Make();

        using var folder = new TempFolder();
        using var backend = new RaylibBackend("mesh upload", 160, 120);
        using var world = new World(backend);
        var camera = new SceneObject("Camera");
        camera.transform.position = new Vector3(0, 0, -3);
        camera.AddComponent<Camera>(c => c.backgroundColor = Color.blue);
        new SceneObject("Busy").AddComponent<BusyFrames>();
        new SceneObject("Grid").AddComponent<MeshRenderer>(r =>
        {
            r.mesh = mesh;
            r.material = new Material(Color.white, shader: Material.UnlitShader);
        });

        world.Step(0.016f);
        // In a frame whose upload time is spent the mesh waits for the next one, and its upload counts as pending.
        Assert.True(backend.UploadsPending, "a put-off mesh must count as a pending upload");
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
        RedGreenGrid.AssertCovers(frame, $" after {frames} frames");
    }

    /// <summary>Spends more than a frame's upload time in every frame's update, before the renderers are drawn.</summary>
    private sealed class BusyFrames : ScriptComponent
    {
        protected internal override void Update() => Thread.Sleep(12);
    }
}
