// Host textures through the render seam (needs a display: xvfb-run): a window opened by the platform
// makes them, their pixels reach the screen where content binds their native name, and the window
// frees the ones still alive when it closes, after which disposing them does nothing. Headless runs make none.
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Rendering;

namespace Tirvo.Tests.Rendering;

[Collection("Serial")]
public sealed class HostTextureWindowTests
{
    private const int Size = 64;

    private static bool Near(Color32 a, Color32 b) => Math.Abs(a.r - b.r) <= 8 && Math.Abs(a.g - b.g) <= 8 && Math.Abs(a.b - b.b) <= 8;

    [Fact]
    public void A_headless_backend_makes_no_host_texture()
    {
        using var backend = new HeadlessBackend();
        Assert.Null(((IRenderBackend)backend).CreateHostTexture(4, 4));
    }

    [DisplayFact]
    public void Host_pixels_reach_the_screen_and_the_window_frees_what_is_left_when_it_closes()
    {
        var backend = RenderPlatform.OpenWindow("host texture test", Size, Size);
        IHostTexture? texture;
        using (var world = new World(backend))
        {
            texture = backend.CreateHostTexture(8, 8);
            Assert.NotNull(texture);
            Assert.NotEqual(0, texture.NativeId);
            texture.SetPixels(Enumerable.Repeat(new Color32(250, 20, 200, 255), 64).ToArray());
            Assert.Throws<ArgumentException>(() => texture.SetPixels(new Color32[3]));

            var camera = new SceneObject("Camera");
            camera.transform.position = new Vector3(0, 0, -3);
            camera.AddComponent<Camera>(c => c.backgroundColor = Color.black);
            var card = new SceneObject("Card");
            card.transform.localScale = new Vector3(4, 4, 4);
            card.AddComponent<MeshRenderer>(r =>
            {
                r.mesh = Mesh.CreateCube();
                r.material = new Material(Color.white, shader: Material.UnlitShader)
                {
                    mainTexture = Texture2D.CreateExternalTexture(8, 8, TextureFormat.RGBA32, false, false, texture.NativeId),
                };
            });
            world.Step(0.016f);
            var shot = backend.ReadScreen()!;
            Assert.True(Near(shot.GetPixel(Size / 2, Size / 2), new Color32(250, 20, 200, 255)), $"centre is {shot.GetPixel(Size / 2, Size / 2)}");
        }

        Assert.Equal(0, texture.NativeId);
        texture.Dispose();
        Assert.Null(backend.CreateHostTexture(8, 8));
    }
}
