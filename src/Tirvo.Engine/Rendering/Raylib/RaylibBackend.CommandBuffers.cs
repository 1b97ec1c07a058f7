// The window backend's share of command buffers and external textures: replays the full-screen
// blits attached to a camera event, compiling each material's shader (Shader.Find) on first use and
// feeding its uniforms from the material's named properties, and binds external textures by their
// native GL name. External (OES) textures are bound as plain 2D textures, since desktop GL has no
// external target. Depends on Raylib-cs (rlgl immediate mode for the quad).
using System.Numerics;
using Tirvo.Engine.Diagnostics;
using Rl = Raylib_cs;

namespace Tirvo.Engine.Rendering.Raylib;

public sealed unsafe partial class RaylibBackend
{
    private const string BlitSourceProperty = "_MainTex";

    private readonly Dictionary<Shader, Rl.Shader> _passShaders = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> _brokenPassShaders = new(StringComparer.Ordinal);
    private readonly Dictionary<(uint Program, string Name), int> _uniforms = new();

    /// <summary>Replays the buffers attached to <paramref name="camera"/> at <paramref name="evt"/> into the current viewport.</summary>
    private void RunCommandBuffers(Camera camera, CameraEvent evt)
    {
        var buffers = camera.CommandBuffersAt(evt);
        for (int i = 0; i < buffers.Count; i++)
        {
            var commands = buffers[i].Commands;
            for (int k = 0; k < commands.Count; k++) DrawBlit(commands[k]);
        }
    }

    private void DrawBlit(CommandBuffer.BlitCommand blit)
    {
        if (GetPassShader(blit.Material.shader) is not { } shader) return;
        Rl.Rlgl.DrawRenderBatchActive();
        // The quad is given in clip space, so both matrices are identity for this pass; the ones in place
        // are put back afterwards, since the drawing after the cameras (the UI) relies on them.
        var projection = Rl.Rlgl.GetMatrixProjection();
        var modelView = Rl.Rlgl.GetMatrixModelview();
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rl.Rlgl.SetMatrixProjection(Matrix4x4.identity);
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rl.Rlgl.SetMatrixModelView(Matrix4x4.identity);
        Rl.Rlgl.DisableDepthTest();
        Rl.Rlgl.DisableBackfaceCulling();
        Rl.Raylib.BeginShaderMode(shader);
        try
        {
            SetPassUniforms(shader, blit.Material, blit.Source);
            Rl.Rlgl.SetTexture(_white.Id);
            Rl.Rlgl.Begin((int)Rl.DrawMode.Quads);
            Rl.Rlgl.Color4ub(255, 255, 255, 255);
            Rl.Rlgl.TexCoord2f(0, 0);
            Rl.Rlgl.Vertex3f(-1, -1, 0);
            Rl.Rlgl.TexCoord2f(1, 0);
            Rl.Rlgl.Vertex3f(1, -1, 0);
            Rl.Rlgl.TexCoord2f(1, 1);
            Rl.Rlgl.Vertex3f(1, 1, 0);
            Rl.Rlgl.TexCoord2f(0, 1);
            Rl.Rlgl.Vertex3f(-1, 1, 0);
            Rl.Rlgl.End();
            Rl.Rlgl.SetTexture(0);
        }
        finally
        {
            // Ending the shader mode draws the batch while this pass's uniforms and textures are bound.
            Rl.Raylib.EndShaderMode();
            Rl.Rlgl.EnableBackfaceCulling();
            Rl.Rlgl.MatrixMode(Rl.MatrixMode.Projection);
            Rl.Rlgl.SetMatrixProjection(projection);
            Rl.Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
            Rl.Rlgl.SetMatrixModelView(modelView);
        }
    }

    private void SetPassUniforms(Rl.Shader shader, Material material, Texture? source)
    {
        foreach (var (name, texture) in material.TextureProperties)
        {
            int loc = Uniform(shader, name);
            if (loc >= 0) Rl.Raylib.SetShaderValueTexture(shader, loc, texture == null ? _white : GetTexture(texture));
        }
        if (source != null)
        {
            int loc = Uniform(shader, BlitSourceProperty);
            if (loc >= 0) Rl.Raylib.SetShaderValueTexture(shader, loc, GetTexture(source));
        }
        SetValueUniforms(shader, material);
    }

    /// <summary>The material's named float, int and vector properties, for every uniform the shader has.</summary>
    private void SetValueUniforms(Rl.Shader shader, Material material)
    {
        foreach (var (name, value) in material.FloatProperties)
        {
            int loc = Uniform(shader, name);
            if (loc >= 0) Rl.Raylib.SetShaderValue(shader, loc, value, Rl.ShaderUniformDataType.Float);
        }
        foreach (var (name, value) in material.IntProperties)
        {
            int loc = Uniform(shader, name);
            if (loc >= 0) Rl.Raylib.SetShaderValue(shader, loc, value, Rl.ShaderUniformDataType.Int);
        }
        foreach (var (name, value) in material.VectorProperties)
        {
            int loc = Uniform(shader, name);
            if (loc >= 0) Rl.Raylib.SetShaderValue(shader, loc, value, Rl.ShaderUniformDataType.Vec4);
        }
    }

    private int Uniform(Rl.Shader shader, string name)
    {
        var key = (shader.Id, name);
        if (_uniforms.TryGetValue(key, out int loc)) return loc;
        loc = Rl.Raylib.GetShaderLocation(shader, name);
        _uniforms[key] = loc;
        return loc;
    }

    private Rl.Shader? GetPassShader(string name)
    {
        var found = Shader.Find(name);
        if (found == null)
        {
            if (_brokenPassShaders.Add(name)) Log.Warning($"Command buffer: material shader '{name}' is not known; its pass is skipped.");
            return null;
        }
        if (_passShaders.TryGetValue(found, out var compiled)) return compiled;
        if (_brokenPassShaders.Contains(name)) return null;
        compiled = RaylibShaderNames.Load(found.VertexSource, found.FragmentSource);
        if (!Rl.Raylib.IsShaderValid(compiled) || compiled.Id == Rl.Rlgl.GetShaderIdDefault())
        {
            _brokenPassShaders.Add(name);
            Log.Error($"Command buffer: shader '{name}' did not compile; its pass is skipped.");
            return null;
        }
        _passShaders[found] = compiled;
        return compiled;
    }

    /// <summary>The GL texture an external texture wraps, with its sampling applied; white when it wraps nothing usable.</summary>
    private Rl.Texture2D ExternalTarget(ExternalTexture texture)
    {
        long handle = texture.nativeTexture;
        if (texture.destroyed || handle <= 0 || handle > uint.MaxValue) return _white;
        var gl = new Rl.Texture2D
        {
            Id = (uint)handle,
            Width = texture.width,
            Height = texture.height,
            Mipmaps = 1,
            Format = Rl.PixelFormat.UncompressedR8G8B8A8,
        };
        if (texture.AppliedSamplerVersion != texture.SamplerVersion)
        {
            Rl.Raylib.SetTextureFilter(gl, texture.filterMode == FilterMode.Point ? Rl.TextureFilter.Point : Rl.TextureFilter.Bilinear);
            Rl.Raylib.SetTextureWrap(gl, texture.wrapMode == TextureWrapMode.Clamp ? Rl.TextureWrap.Clamp : Rl.TextureWrap.Repeat);
            texture.AppliedSamplerVersion = texture.SamplerVersion;
        }
        return gl;
    }

    private void UnloadPassShaders()
    {
        foreach (var s in _passShaders.Values) Rl.Raylib.UnloadShader(s);
        _passShaders.Clear();
        _uniforms.Clear();
    }
}
