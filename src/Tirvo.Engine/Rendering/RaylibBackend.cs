// The window backend: a native window through Raylib-cs, drawing every enabled camera (in depth
// order, into its viewport of the screen or of its render texture) and every enabled mesh renderer
// with the built-in shaders. Meshes and textures upload on first draw and again when they change;
// a destroyed or collected asset's GPU copy is freed at the start of the next frame (see RenderAsset
// and RaylibBackend.AssetLifetime.cs), and everything left on the GPU is freed on Dispose. Raylib's own log goes to stderr at warning level and
// above, since stdout belongs to the host protocol. Depends on Core (World, Screen, Transform) and
// Raylib-cs; one window per process, as the library allows. Settings read: Screen.fullScreen.
// Command buffer blits and external textures: RaylibBackend.CommandBuffers.cs.
// Per-frame mesh submissions (Graphics.DrawMesh) and the capability checks: RaylibBackend.MeshDraws.cs.
// Each frame it also reports the keys pressed since the last frame to Input and the mouse to the
// UI layer's MousePointer, and draws the UI rectangles (Ui.UiScene) over what the cameras drew.
// Skinned-mesh renderers draw their CPU-skinned mesh (Animation/SkinnedMeshRenderer) like mesh renderers.
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tirvo.Engine.Core;
using Tirvo.Engine.Diagnostics;
using Rl = Raylib_cs;

namespace Tirvo.Engine.Rendering;

/// <summary>Draws the scene into a native window with GL, and reads back what it drew.</summary>
public sealed unsafe partial class RaylibBackend : IRenderBackend, IRenderTextureHost
{
    private const int CullGlFront = 0;
    private const int CullGlBack = 1;

    private static RaylibBackend? s_open;
    private static readonly (KeyCode Key, Rl.KeyboardKey Native)[] KeyMap = BuildKeyMap();

    // Keyed by asset id, not by asset, so that a cache never keeps an asset alive.
    private readonly Dictionary<long, GpuMesh> _meshes = new();
    private readonly Dictionary<long, GpuTexture> _textures = new();
    private readonly Dictionary<long, GpuTarget> _targets = new();
    private readonly HashSet<string> _warnedShaders = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Ui.UiQuad> _uiQuads = new();
    private readonly Rl.Shader _lit;
    private readonly Rl.Shader _unlit;
    private readonly int _litLightDirection;
    private readonly int _litLightColor;
    private readonly int _litAmbient;
    private Rl.Material _material;
    private readonly Rl.Shader _defaultShader;
    private readonly Rl.Texture2D _white;
    private bool _fullScreen;
    private bool _drewFrame;
    private bool _disposed;

    /// <summary>Opens a resizable window of <paramref name="width"/> × <paramref name="height"/>, full screen when Screen.fullScreen is set.</summary>
    public RaylibBackend(string title = "Tirvo", int width = 1280, int height = 720)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"Window size must be positive, got {width}x{height}.");
        if (s_open != null) throw new InvalidOperationException("A window is already open; dispose the other RaylibBackend first.");
        // Without a display the native library crashes the process rather than failing: refuse first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException($"Cannot open window '{title}': no DISPLAY is set; run under xvfb-run or use HeadlessBackend.");

        ReturnLargeFreesToTheSystem();
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        Rl.Raylib.SetTraceLogCallback(&RouteRaylibLog);
        Rl.Raylib.SetConfigFlags(Rl.ConfigFlags.ResizableWindow | Rl.ConfigFlags.Msaa4xHint);
        Rl.Raylib.InitWindow(width, height, title);
        if (!Rl.Raylib.IsWindowReady())
            throw new InvalidOperationException($"Could not open a {width}x{height} window '{title}': no display or no GL 3.3 (DISPLAY='{Environment.GetEnvironmentVariable("DISPLAY")}').");
        s_open = this;
        // Closing is the window's close button; Escape belongs to the app.
        Rl.Raylib.SetExitKey(Rl.KeyboardKey.Null);

        if (Screen.fullScreen)
        {
            Rl.Raylib.ToggleFullscreen();
            _fullScreen = true;
        }
        SyncScreenSize();

        _lit = Rl.Raylib.LoadShaderFromMemory(BuiltinShaders.Vertex, BuiltinShaders.LitFragment);
        _unlit = Rl.Raylib.LoadShaderFromMemory(BuiltinShaders.Vertex, BuiltinShaders.UnlitFragment);
        if (!Rl.Raylib.IsShaderValid(_lit) || !Rl.Raylib.IsShaderValid(_unlit))
            Log.Error("RaylibBackend: a built-in shader did not compile; meshes draw with the library's default shader.");
        _litLightDirection = Rl.Raylib.GetShaderLocation(_lit, "lightDirection");
        _litLightColor = Rl.Raylib.GetShaderLocation(_lit, "lightColor");
        _litAmbient = Rl.Raylib.GetShaderLocation(_lit, "ambientColor");

        _material = Rl.Raylib.LoadMaterialDefault();
        _defaultShader = _material.Shader;
        _white = _material.Maps[(int)Rl.MaterialMapIndex.Albedo].Texture;
    }

    public bool CloseRequested => !_disposed && Rl.Raylib.WindowShouldClose();

    /// <summary>Caps the frame rate; 0 or less leaves it uncapped.</summary>
    public void SetTargetFps(int fps) => Rl.Raylib.SetTargetFPS(Math.Max(0, fps));

    public void Render(World world)
    {
        if (_disposed) return;
        FreeReleasedAssets();
        // The library polls the keyboard when a frame is presented; the presses seen since then count next frame.
        FeedKeys();
        FeedMouse();
        if (Screen.fullScreen != _fullScreen)
        {
            Rl.Raylib.ToggleFullscreen();
            _fullScreen = Screen.fullScreen;
        }
        SyncScreenSize();

        Rl.Raylib.BeginDrawing();
        Rl.Rlgl.ClearColor(0, 0, 0, 255);
        Rl.Rlgl.ClearScreenBuffers();
        Camera.CollectInDrawOrder(world, _cameras);
        SetLight(world);
        for (int i = 0; i < _cameras.Count; i++)
        {
            try { DrawCamera(world, _cameras[i]); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        _cameras.Clear();
        try { DrawUi(); }
        catch (Exception ex) { Log.Exception(ex); }
        Rl.Raylib.EndDrawing();
        _drewFrame = true;
    }

    /// <summary>Writes the last drawn frame to <paramref name="pngPath"/> as a PNG; false when no frame has been drawn yet.</summary>
    public bool TakeScreenshot(string pngPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(pngPath);
        var shot = ReadScreen();
        if (shot == null) return false;
        File.WriteAllBytes(pngPath, shot.EncodeToPNG());
        return true;
    }

    /// <summary>The last drawn frame as a texture (bottom row first, as all textures), or null before the first frame.</summary>
    public Texture2D? ReadScreen()
    {
        if (_disposed || !_drewFrame) return null;
        int w = Rl.Raylib.GetRenderWidth(), h = Rl.Raylib.GetRenderHeight();
        byte* top = Rl.Rlgl.ReadScreenPixels(w, h);
        if (top == null) return null;
        try
        {
            var tex = new Texture2D(w, h);
            Texture2D.CopyFlipped(new ReadOnlySpan<byte>(top, w * h * 4), tex.Pixels, w, h);
            tex.Apply();
            return tex;
        }
        finally { Rl.Raylib.MemFree(top); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var g in _meshes.Values) UnloadMesh(g);
        _meshes.Clear();
        foreach (var t in _textures.Values) Rl.Raylib.UnloadTexture(t.Texture);
        _textures.Clear();
        foreach (var gpu in _targets.Values) UnloadTarget(gpu);
        _targets.Clear();
        DropReleasedAssets();
        Rl.Raylib.UnloadShader(_lit);
        Rl.Raylib.UnloadShader(_unlit);
        UnloadPassShaders();
        // The material frees its shader and map textures unless they are the library defaults.
        _material.Shader = _defaultShader;
        _material.Maps[(int)Rl.MaterialMapIndex.Albedo].Texture = _white;
        Rl.Raylib.UnloadMaterial(_material);
        Rl.Raylib.CloseWindow();
        if (s_open == this) s_open = null;
    }

    private void SyncScreenSize()
    {
        int w = Rl.Raylib.GetScreenWidth(), h = Rl.Raylib.GetScreenHeight();
        if (w > 0 && h > 0 && (w != Screen.width || h != Screen.height)) Screen.SetSize(w, h);
    }

    private void SetLight(World world)
    {
        var light = Light.FindMainDirectional(world);
        Vector3 dir = Light.DefaultDirection, color = Vector3.One;
        if (light != null)
        {
            var f = light.transform.forward;
            dir = f.LengthSquared() > 0 ? Vector3.Normalize(f) : Light.DefaultDirection;
            var c = light.color;
            color = new Vector3(c.r, c.g, c.b) * light.intensity;
        }
        var a = Light.ambientLight;
        var ambient = new Vector3(a.r, a.g, a.b);
        Rl.Raylib.SetShaderValue(_lit, _litLightDirection, dir, Rl.ShaderUniformDataType.Vec3);
        Rl.Raylib.SetShaderValue(_lit, _litLightColor, color, Rl.ShaderUniformDataType.Vec3);
        Rl.Raylib.SetShaderValue(_lit, _litAmbient, ambient, Rl.ShaderUniformDataType.Vec3);
    }

    private void DrawCamera(World world, Camera camera)
    {
        var target = camera.targetTexture;
        if (target is { destroyed: true }) return;
        int tw, th;
        Rl.RenderTexture2D gpuTarget = default;
        if (target != null)
        {
            gpuTarget = GetTarget(target);
            tw = target.width;
            th = target.height;
        }
        else
        {
            tw = Rl.Raylib.GetRenderWidth();
            th = Rl.Raylib.GetRenderHeight();
        }
        var (x, y, w, h) = camera.PixelViewport(tw, th);
        if (w == 0 || h == 0) return;

        Rl.Rlgl.DrawRenderBatchActive();
        if (target != null) Rl.Raylib.BeginTextureMode(gpuTarget);
        Rl.Rlgl.Viewport(x, y, w, h);
        Rl.Rlgl.EnableScissorTest();
        Rl.Rlgl.Scissor(x, y, w, h);
        Clear(camera);
        RunCommandBuffers(camera, CameraEvent.BeforeForwardOpaque);

        // GL takes column-vector matrices; ours are row-vector, hence the transposes.
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rl.Rlgl.PushMatrix();
        Rl.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.Projection((float)w / h)));
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rl.Rlgl.PushMatrix();
        Rl.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.worldToCameraMatrix));
        Rl.Rlgl.EnableDepthTest();
        // Front faces wind clockwise on screen (see Mesh), GL's default front is counter-clockwise: cull GL's "front".
        Rl.Rlgl.SetCullFace(CullGlFront);
        try
        {
            if (camera.DrawsSceneObjects) DrawRenderers(world);
            DrawSubmittedMeshes(world, camera);
        }
        finally
        {
            Rl.Rlgl.DrawRenderBatchActive();
            // One matrix stack serves both modes: pop in the reverse order of the pushes.
            Rl.Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
            Rl.Rlgl.PopMatrix();
            Rl.Rlgl.MatrixMode(Rl.MatrixMode.Projection);
            Rl.Rlgl.PopMatrix();
            Rl.Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
            Rl.Rlgl.SetCullFace(CullGlBack);
            Rl.Rlgl.DisableDepthTest();
            Rl.Rlgl.DisableScissorTest();
            if (target != null)
            {
                Rl.Raylib.EndTextureMode();
                target.hasContent = true;
            }
            else
            {
                Rl.Rlgl.Viewport(0, 0, tw, th);
            }
        }
    }

    private static void Clear(Camera camera)
    {
        switch (camera.clearFlags)
        {
            case CameraClearFlags.SolidColor:
                Color32 c = camera.backgroundColor;
                Rl.Rlgl.ClearColor(c.r, c.g, c.b, c.a);
                Rl.Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Depth:
                // The library clears colour and depth together; masking colour leaves depth alone cleared.
                Rl.Rlgl.ColorMask(false, false, false, false);
                Rl.Rlgl.ClearScreenBuffers();
                Rl.Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }

    private void DrawRenderers(World world)
    {
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.destroyed || !o.activeInHierarchy) continue;
            var components = o.components;
            for (int k = 0; k < components.Count; k++)
            {
                if (components[k] is Animation.SkinnedMeshRenderer skinned)
                {
                    // Skinned on the CPU at most once per frame, drawn in the renderer's own space.
                    if (skinned.PrepareDrawMesh() is { } baked && GetMesh(baked) is { } skinnedGpu)
                        DrawMesh(skinnedGpu, skinned.material, skinned.transform.localToWorldMatrix);
                    continue;
                }
                if (components[k] is not MeshRenderer { enabled: true, destroyed: false, mesh: { } mesh } r) continue;
                var gpu = GetMesh(mesh);
                if (gpu == null) continue;
                DrawMesh(gpu, r.material, r.transform.localToWorldMatrix);
            }
        }
    }

    private void DrawMesh(GpuMesh gpu, Material? material, Matrix4x4 world)
    {
        if (RegisteredShader(material) is { } custom)
        {
            DrawMeshWithShader(gpu, custom, material!, world);
            return;
        }
        Color32 color = material?.color ?? Color.white;
        var map = &_material.Maps[(int)Rl.MaterialMapIndex.Albedo];
        map->Color = new Rl.Color(color.r, color.g, color.b, color.a);
        map->Texture = material?.mainTexture == null ? _white : GetTexture(material.mainTexture);
        _material.Shader = PickShader(material?.shader);
        bool doubleSided = material?.doubleSided == true;
        if (doubleSided) Rl.Rlgl.DisableBackfaceCulling();
        Rl.Raylib.DrawMesh(gpu.Mesh, _material, Matrix4x4.Transpose(world));
        if (doubleSided) Rl.Rlgl.EnableBackfaceCulling();
    }

    private Rl.Shader PickShader(string? name)
    {
        if (name == null || name == Material.LitShader) return _lit;
        if (name == Material.UnlitShader) return _unlit;
        if (_warnedShaders.Add(name)) Log.Warning($"Material shader '{name}' is not known; drawing with '{Material.LitShader}'.");
        return _lit;
    }

    private GpuMesh? GetMesh(Mesh mesh)
    {
        if (mesh.destroyed) return null;
        if (_meshes.TryGetValue(mesh.AssetId, out var gpu))
        {
            if (gpu.Version == mesh.Version) return gpu.Drawable ? gpu : null;
            UnloadMesh(gpu);
            _meshes.Remove(mesh.AssetId);
        }
        gpu = new GpuMesh { Version = mesh.Version };
        _meshes[mesh.AssetId] = gpu;
        var problem = mesh.Validate();
        if (problem != null)
        {
            Log.Error($"MeshRenderer: cannot draw: {problem}.");
            return null;
        }
        if (mesh.vertexCount == 0 || mesh.triangles.Length == 0) return null;
        gpu.Mesh = Upload(mesh);
        gpu.Drawable = true;
        mesh.MarkOnGpu(GpuBytes(mesh));
        return gpu;
    }

    private static Rl.Mesh Upload(Mesh mesh)
    {
        var vertices = mesh.vertices;
        var triangles = mesh.triangles;
        var normals = mesh.normals.Length != 0 ? mesh.normals : Mesh.ComputeNormals(vertices, triangles);
        var uv = mesh.uv;
        var colors = mesh.colors;
        // The library indexes with 16 bits; bigger meshes go up unindexed, one vertex per corner.
        bool indexed = vertices.Length <= ushort.MaxValue + 1;
        int count = indexed ? vertices.Length : triangles.Length;

        var m = new Rl.Mesh { VertexCount = count, TriangleCount = triangles.Length / 3 };
        m.Vertices = (float*)Rl.Raylib.MemAlloc((uint)(count * 12));
        m.Normals = (float*)Rl.Raylib.MemAlloc((uint)(count * 12));
        m.TexCoords = (float*)Rl.Raylib.MemAlloc((uint)(count * 8));
        if (colors.Length != 0) m.Colors = (byte*)Rl.Raylib.MemAlloc((uint)(count * 4));
        for (int i = 0; i < count; i++)
        {
            int src = indexed ? i : triangles[i];
            ((Vector3*)m.Vertices)[i] = vertices[src];
            ((Vector3*)m.Normals)[i] = normals[src];
            ((Vector2*)m.TexCoords)[i] = uv.Length != 0 ? uv[src] : default;
            if (colors.Length != 0) ((Color32*)m.Colors)[i] = colors[src];
        }
        if (indexed)
        {
            m.Indices = (ushort*)Rl.Raylib.MemAlloc((uint)(triangles.Length * 2));
            for (int i = 0; i < triangles.Length; i++) m.Indices[i] = (ushort)triangles[i];
        }
        Rl.Raylib.UploadMesh(ref m, false);
        return m;
    }

    private static void UnloadMesh(GpuMesh gpu)
    {
        if (gpu.Drawable) Rl.Raylib.UnloadMesh(gpu.Mesh);
        gpu.Drawable = false;
    }

    private Rl.Texture2D GetTexture(Texture texture)
    {
        switch (texture)
        {
            case { destroyed: true }:
                return _white;
            case RenderTexture rt:
                return GetTarget(rt).Texture;
            case Texture2D t:
                if (_textures.TryGetValue(t.AssetId, out var gpu))
                {
                    if (gpu.Version == t.Version) return gpu.Texture;
                    if (gpu.Texture.Width == t.width && gpu.Texture.Height == t.height)
                    {
                        fixed (Color32* p = t.Pixels) Rl.Raylib.UpdateTexture(gpu.Texture, p);
                        gpu.Version = t.Version;
                        return gpu.Texture;
                    }
                    Rl.Raylib.UnloadTexture(gpu.Texture);
                }
                gpu = new GpuTexture { Version = t.Version };
                fixed (Color32* p = t.Pixels)
                {
                    uint id = Rl.Rlgl.LoadTexture(p, t.width, t.height, Rl.PixelFormat.UncompressedR8G8B8A8, 1);
                    gpu.Texture = new Rl.Texture2D { Id = id, Width = t.width, Height = t.height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
                }
                Rl.Raylib.SetTextureFilter(gpu.Texture, Rl.TextureFilter.Bilinear);
                _textures[t.AssetId] = gpu;
                t.MarkOnGpu(4L * t.width * t.height);
                return gpu.Texture;
            case ExternalTexture ext:
                return ExternalTarget(ext);
            default:
                return _white;
        }
    }

    private Rl.RenderTexture2D GetTarget(RenderTexture rt)
    {
        if (_targets.TryGetValue(rt.AssetId, out var gpu)) return gpu.Target;
        var target = Rl.Raylib.LoadRenderTexture(rt.width, rt.height);
        Rl.Raylib.SetTextureFilter(target.Texture, Rl.TextureFilter.Bilinear);
        _targets[rt.AssetId] = new GpuTarget(target, new WeakReference<RenderTexture>(rt));
        rt.Host = this;
        rt.MarkOnGpu(8L * rt.width * rt.height);
        return target;
    }

    bool IRenderTextureHost.ReadPixels(RenderTexture texture, Color32[] destination)
    {
        if (_disposed || !_targets.TryGetValue(texture.AssetId, out var gpu)) return false;
        Rl.Rlgl.DrawRenderBatchActive();
        var image = Rl.Raylib.LoadImageFromTexture(gpu.Target.Texture);
        try
        {
            if (image.Data == null || image.Format != Rl.PixelFormat.UncompressedR8G8B8A8 || image.Width * image.Height != destination.Length) return false;
            // GL keeps texture rows bottom first, as Texture2D does.
            new ReadOnlySpan<Color32>(image.Data, destination.Length).CopyTo(destination);
            return true;
        }
        finally { Rl.Raylib.UnloadImage(image); }
    }

    void IRenderTextureHost.Release(RenderTexture texture)
    {
        if (_disposed || !_targets.Remove(texture.AssetId, out var gpu)) return;
        Rl.Raylib.UnloadRenderTexture(gpu.Target);
    }

    private static void FeedMouse()
    {
        // The library's mouse origin is the top-left; the engine's screen origin is the bottom-left.
        var p = Rl.Raylib.GetMousePosition();
        Ui.MousePointer.shared.Feed(new Vector2(p.X, Screen.height - p.Y),
            Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Left), Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Right),
            Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Middle), Rl.Raylib.GetMouseWheelMoveV());
    }

    private void DrawUi()
    {
        Ui.UiScene.CollectQuads(_uiQuads);
        if (_uiQuads.Count == 0) return;
        float h = Rl.Raylib.GetScreenHeight();
        // Both windings draw: a rectangle mirrored by its transform still shows.
        Rl.Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < _uiQuads.Count; i++)
        {
            var q = _uiQuads[i];
            Color32 c = q.color;
            var color = new Rl.Color(c.r, c.g, c.b, c.a);
            var ll = new Vector2(q.lowerLeft.X, h - q.lowerLeft.Y);
            var ul = new Vector2(q.upperLeft.X, h - q.upperLeft.Y);
            var ur = new Vector2(q.upperRight.X, h - q.upperRight.Y);
            var lr = new Vector2(q.lowerRight.X, h - q.lowerRight.Y);
            Rl.Raylib.DrawTriangle(ll, ur, ul, color);
            Rl.Raylib.DrawTriangle(ll, lr, ur, color);
        }
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableBackfaceCulling();
        _uiQuads.Clear();
    }

    private static void FeedKeys()
    {
        for (int i = 0; i < KeyMap.Length; i++)
            if (Rl.Raylib.IsKeyPressed(KeyMap[i].Native)) Input.KeyWentDown(KeyMap[i].Key);
    }

    private static (KeyCode Key, Rl.KeyboardKey Native)[] BuildKeyMap()
    {
        var map = new List<(KeyCode, Rl.KeyboardKey)>();
        for (int i = 0; i < 26; i++) map.Add((KeyCode.A + i, Rl.KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyCode.Digit0 + i, Rl.KeyboardKey.Zero + i));
        map.Add((KeyCode.Space, Rl.KeyboardKey.Space));
        map.Add((KeyCode.Escape, Rl.KeyboardKey.Escape));
        map.Add((KeyCode.Return, Rl.KeyboardKey.Enter));
        map.Add((KeyCode.UpArrow, Rl.KeyboardKey.Up));
        map.Add((KeyCode.DownArrow, Rl.KeyboardKey.Down));
        map.Add((KeyCode.LeftArrow, Rl.KeyboardKey.Left));
        map.Add((KeyCode.RightArrow, Rl.KeyboardKey.Right));
        return map.ToArray();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void RouteRaylibLog(int level, sbyte* format, sbyte* args)
    {
        // Runs inside native code: nothing may escape.
        try
        {
            if (level < (int)Rl.TraceLogLevel.Warning) return;
            var text = Rl.Logging.GetLogMessage((nint)format, (nint)args);
            Console.Error.WriteLine("raylib: " + text);
        }
        catch (Exception) { }
    }

    /// <summary>A mesh's GPU side and the data version it was built from.</summary>
    private sealed class GpuMesh
    {
        public Rl.Mesh Mesh;
        public int Version;
        public bool Drawable;
    }

    /// <summary>A texture's GPU side and the pixel version it holds.</summary>
    private sealed class GpuTexture
    {
        public Rl.Texture2D Texture;
        public int Version;
    }
}
