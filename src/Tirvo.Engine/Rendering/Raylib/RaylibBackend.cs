// The window backend: a native window through Raylib-cs, drawing every enabled camera (in depth
// order, into its viewport of the screen or of its render texture) and every enabled mesh renderer
// with the built-in shaders. Meshes and textures upload on first draw and again when they change;
// a destroyed or collected asset's GPU copy is freed at the start of the next frame (see RenderAsset
// and RaylibBackend.AssetLifetime.cs), and everything left on the GPU is freed on Dispose. Raylib's own
// log takes the engine's one route of it (RaylibLog), away from stdout, which belongs to the host protocol.
// Depends on Core (World, Screen, Transform) and
// Raylib-cs; one window per process, as the library allows. Settings read: Screen.fullScreen.
// Command buffer blits and external textures: RaylibBackend.CommandBuffers.cs.
// Per-frame mesh submissions (Graphics.DrawMesh) and the capability checks: RaylibBackend.MeshDraws.cs.
// The UI pass (images, texts, masks): RaylibBackend.Ui.cs. Host-filled textures: RaylibHostTexture.
// While open it is the input service's feed (RaylibInput, which also paces the frame rate so that
// input is read while the window waits), and it draws the UI rectangles (Ui.UiScene) over what
// the cameras drew.
// Skinned-mesh renderers are skinned on the GPU where the lit shader serves (RaylibBackend.Skinning.cs),
// else drawn as their CPU-skinned mesh (Animation/SkinnedMeshRenderer) like mesh renderers.
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Diagnostics;
using Rl = Raylib_cs;

namespace Tirvo.Engine.Rendering.Raylib;

/// <summary>Draws the scene into a native window with GL, and reads back what it drew.</summary>
public sealed unsafe partial class RaylibBackend : IRenderBackend, IRenderTextureHost, IInputFeed
{
    private const int CullGlFront = 0;
    private const int CullGlBack = 1;

    private static RaylibBackend? s_open;

    // Keyed by asset id, not by asset, so that a cache never keeps an asset alive.
    private readonly Dictionary<long, GpuMesh> _meshes = new();
    private readonly Dictionary<long, GpuTexture> _textures = new();
    private readonly Dictionary<long, GpuTarget> _targets = new();
    private readonly HashSet<string> _warnedShaders = new();
    private readonly List<Camera> _cameras = new();
    private readonly HashSet<RaylibHostTexture> _hostTextures = new();
    private readonly Rl.Shader _lit;
    private readonly Rl.Shader _unlit;
    private readonly int _litLightDirection;
    private readonly int _litLightColor;
    private readonly int _litAmbient;
    private Rl.Material _material;
    private readonly Rl.Shader _defaultShader;
    private readonly Rl.Texture2D _white;
    private readonly RaylibInput _input = new();
    private int _targetFps;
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
        RaylibLog.Route();
        Rl.Raylib.SetConfigFlags(Rl.ConfigFlags.ResizableWindow | Rl.ConfigFlags.Msaa4xHint);
        Rl.Raylib.InitWindow(width, height, title);
        if (!Rl.Raylib.IsWindowReady())
            throw new InvalidOperationException($"Could not open a {width}x{height} window '{title}': no display or no GL 3.3 (DISPLAY='{Environment.GetEnvironmentVariable("DISPLAY")}').");
        _uploadClock.Start();
        try { LoadDrawEntryPoint(); }
        catch
        {
            Rl.Raylib.CloseWindow();
            throw;
        }
        s_open = this;
        // Closing is the window's close button; Escape belongs to the app.
        Rl.Raylib.SetExitKey(Rl.KeyboardKey.Null);

        if (Screen.fullScreen)
        {
            Rl.Raylib.ToggleFullscreen();
            _fullScreen = true;
        }
        SyncScreenSize();

        _lit = RaylibShaderNames.Load(BuiltinShaders.Vertex, BuiltinShaders.LitFragment);
        _unlit = RaylibShaderNames.Load(BuiltinShaders.Vertex, BuiltinShaders.UnlitFragment);
        if (!Rl.Raylib.IsShaderValid(_lit) || !Rl.Raylib.IsShaderValid(_unlit))
            Log.Error("RaylibBackend: a built-in shader did not compile; meshes draw with the library's default shader.");
        _litLightDirection = Rl.Raylib.GetShaderLocation(_lit, "lightDirection");
        _litLightColor = Rl.Raylib.GetShaderLocation(_lit, "lightColor");
        _litAmbient = Rl.Raylib.GetShaderLocation(_lit, "ambientColor");
        PrepareLitShaders();

        _material = Rl.Raylib.LoadMaterialDefault();
        _defaultShader = _material.Shader;
        _white = _material.Maps[(int)Rl.MaterialMapIndex.Albedo].Texture;
        // The library's own pacing would sleep without reading input; the input reader paces instead.
        Rl.Raylib.SetTargetFPS(0);
    }

    /// <summary>The window's keyboard and mouse; the world this backend draws polls it.</summary>
    void IInputFeed.Poll() => _input.Poll();

    public bool CloseRequested => !_disposed && Rl.Raylib.WindowShouldClose();

    /// <summary>Caps the frame rate; 0 or less leaves it uncapped.</summary>
    public void SetTargetFps(int fps) => _targetFps = Math.Max(0, fps);

    /// <summary>Whether the window has the input focus.</summary>
    public bool IsFocused => Rl.Raylib.IsWindowFocused();

    public void Render(World world)
    {
        if (_disposed) return;
        FreeReleasedAssets();
        NextUploadFrame();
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
        DrawCameraPasses(world);
        try { DrawUi(); }
        catch (Exception ex) { Log.Exception(ex); }
        Rl.Raylib.EndDrawing();
        _drewFrame = true;
        framesPresented++;
        // Presenting polls the window's events: read them before the next poll forgets the key presses.
        _input.Sample();
        _input.WaitForNextFrame(_targetFps);
        // Uploads share the frame's time with everything else in it: a frame that built a big scene uploads little.
        _uploadClock.Restart();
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

    public IHostTexture? CreateHostTexture(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A host texture needs a positive size, got {width}x{height}.");
        if (_disposed) return null;
        var texture = new RaylibHostTexture(this, width, height);
        _hostTextures.Add(texture);
        return texture;
    }

    internal void ForgetHostTexture(RaylibHostTexture texture) => _hostTextures.Remove(texture);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var t in _hostTextures) t.Free();
        _hostTextures.Clear();
        foreach (var g in _meshes.Values) UnloadMesh(g);
        _meshes.Clear();
        foreach (var t in _textures.Values) Rl.Raylib.UnloadTexture(t.Texture);
        _textures.Clear();
        foreach (var gpu in _targets.Values) UnloadTarget(gpu);
        _targets.Clear();
        DropReleasedAssets();
        DropDrawBacklogFence();
        Rl.Raylib.UnloadShader(_lit);
        UnloadSkinning();
        Rl.Raylib.UnloadShader(_unlit);
        UnloadPassShaders();
        UnloadUiFonts();
        // The material frees its shader and map textures unless they are the library defaults.
        _material.Shader = _defaultShader;
        _material.Maps[(int)Rl.MaterialMapIndex.Albedo].Texture = _white;
        Rl.Raylib.UnloadMaterial(_material);
        Rl.Raylib.CloseWindow();
        _input.Dispose();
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
        Vector3 dir = Light.DefaultDirection, color = Vector3.one;
        if (light != null)
        {
            var f = light.transform.forward;
            dir = f.sqrMagnitude > 0 ? Vector3.Normalize(f) : Light.DefaultDirection;
            var c = light.color;
            color = new Vector3(c.r, c.g, c.b) * light.intensity;
        }
        var a = Light.ambientLight;
        var ambient = new Vector3(a.r, a.g, a.b);
        Rl.Raylib.SetShaderValue(_lit, _litLightDirection, dir, Rl.ShaderUniformDataType.Vec3);
        Rl.Raylib.SetShaderValue(_lit, _litLightColor, color, Rl.ShaderUniformDataType.Vec3);
        Rl.Raylib.SetShaderValue(_lit, _litAmbient, ambient, Rl.ShaderUniformDataType.Vec3);
        CopyMainLight(dir, color, ambient);
    }

    /// <summary>Draws <paramref name="camera"/> into its own target, or into <paramref name="passTarget"/> when one is given.</summary>
    private void DrawCamera(World world, Camera camera, RenderTexture? passTarget = null)
    {
        var target = passTarget ?? camera.targetTexture;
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
        SetAbsentAttributeValues();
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
            SetSceneLights(world, camera);
            if (camera.DrawsSceneObjects) DrawRenderers(world);
            DrawSubmittedMeshes(world, camera);
            DrawBlended();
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
                switch (components[k])
                {
                    case MeshRenderer { enabled: true, destroyed: false, mesh: { } mesh } r:
                        if (GetMesh(mesh) is { } gpu) DrawMesh(gpu, r.material, r.transform.localToWorldMatrix);
                        break;
                    case Animation.SkinnedMeshRenderer skinned:
                        DrawSkinned(skinned);
                        break;
                }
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
        if (DeferBlended(gpu, material, world)) return;
        Color32 color = material?.color ?? Color.white;
        var map = &_material.Maps[(int)Rl.MaterialMapIndex.Albedo];
        map->Color = new Rl.Color(color.r, color.g, color.b, color.a);
        map->Texture = material?.mainTexture == null ? _white : GetTexture(material.mainTexture);
        _material.Shader = PickShader(material?.shader);
        if (_skinningDraw && _material.Shader.Id == _lit.Id) _material.Shader = _litSkinned;
        bool lit = _material.Shader.Id == _lit.Id || _material.Shader.Id == _litSkinned.Id;
        if (lit) ApplyLitSurface(material);
        bool doubleSided = material?.doubleSided == true;
        if (doubleSided) Rl.Rlgl.DisableBackfaceCulling();
        DrawGpuMesh(gpu, Matrix4x4.Transpose(world));
        if (doubleSided) Rl.Rlgl.EnableBackfaceCulling();
        if (lit) EndLitSurface();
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
            if (gpu.Version == mesh.Version)
            {
                ContinueUpload(gpu);
                return gpu.Drawable ? gpu : null;
            }
            // Changed data of the same sizes (a morph, CPU skinning) overwrites the buffers it has.
            if (FitsInPlace(gpu, mesh) && mesh.Validate() == null)
            {
                gpu.Version = mesh.Version;
                return RewriteInPlace(gpu, mesh) ? gpu : null;
            }
            UnloadMesh(gpu);
            _meshes.Remove(mesh.AssetId);
        }
        if (WaitsToBegin(mesh)) return null;
        gpu = new GpuMesh { Version = mesh.Version };
        _meshes[mesh.AssetId] = gpu;
        var problem = mesh.Validate();
        if (problem != null)
        {
            Log.Error($"MeshRenderer: cannot draw: {problem}.");
            return null;
        }
        if (mesh.vertexCount == 0 || mesh.triangles.Length == 0) return null;
        if (!BeginUpload(gpu, mesh)) return null;
        mesh.MarkOnGpu(GpuBytes(mesh));
        ContinueUpload(gpu, indicesChecked: true);
        return gpu.Drawable ? gpu : null;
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

    /// <summary>A mesh's GPU side and the data version it was built from.</summary>
    private sealed class GpuMesh
    {
        /// <summary>The vertex array holding the buffers below (0 before the upload begins).</summary>
        public uint Vao;

        /// <summary>One buffer per attribute the mesh has, and its indices last.</summary>
        public VertexStream[] Streams = [];

        /// <summary>How far the upload has come, or null once the mesh is up (or stopped).</summary>
        public UploadCursor? Pending;

        /// <summary>A skinned mesh's bone matrices (GL's column order), or null.</summary>
        public System.Numerics.Matrix4x4[]? Bones;
        public string Name = "";
        public int VertexCount;
        public int IndexCount;
        public int Version;
        public bool Drawable;

        private Vector3[]? _centreFrom;
        private Vector3 _centre;

        /// <summary>The middle of the mesh's bounds, for ordering blended draws: found on first need, as most meshes never blend.</summary>
        public Vector3 Centre
        {
            get
            {
                if (_centreFrom != null)
                {
                    _centre = RaylibBackend.Centre(_centreFrom);
                    _centreFrom = null;
                }
                return _centre;
            }
        }

        /// <summary>Makes <see cref="Centre"/> that of <paramref name="vertices"/> (the mesh's own array, which it keeps anyway).</summary>
        public void CentreOf(Vector3[] vertices) => _centreFrom = vertices;

        public bool Has(int location)
        {
            foreach (var s in Streams)
                if (s.Location == location) return true;
            return false;
        }
    }

    /// <summary>A texture's GPU side and the pixel version it holds.</summary>
    private sealed class GpuTexture
    {
        public Rl.Texture2D Texture;
        public int Version;
    }
}
