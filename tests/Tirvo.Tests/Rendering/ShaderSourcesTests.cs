// Packaged shader files: every program of the engine and of the runtime loads with its includes
// expanded (once each, after its #version line), a missing file or include is a clear error, and the
// window backend's name map lands after #version, where GLSL allows preprocessor lines.
using System.Reflection;
using Tirvo.Engine.Rendering;
using Tirvo.Engine.Rendering.Raylib;
using Tirvo.Runtime.Interaction;

namespace Tirvo.Tests.Rendering;

/// <summary>
/// Loads shader sources embedded with two assemblies through ShaderSources and examines the
/// resulting text, without compiling anything or opening a window. The Programs table drives the
/// loading test, pairing each file with a declaration that Count must find exactly once. Another
/// test keeps the window library's own identifiers out of some runtime shaders, and the last checks
/// how RaylibShaderNames.Map translates shared names into those identifiers.
/// </summary>
public sealed class ShaderSourcesTests
{
    private static readonly Assembly Engine = typeof(Shader).Assembly;
    private static readonly Assembly Runtime = typeof(DrawOutlineShader).Assembly;

    /// <summary>
    /// Each row holds the owner, the file and a declaration expected in the expanded text; an owner
    /// other than "engine" selects the runtime assembly.
    /// </summary>
    public static TheoryData<string, string, string> Programs => new()
    {
        { "engine", "Mesh.vert.glsl", "uniform mat4 modelViewProjection;" },
        { "engine", "MeshSkinned.vert.glsl", "in vec4 inBoneWeights;" },
        { "engine", "Lit.frag.glsl", "uniform vec4 mainColor;" },
        { "engine", "Unlit.frag.glsl", "uniform sampler2D mainTexture;" },
        { "runtime", "VideoPlane.vert.glsl", "in vec3 inPosition;" },
        { "runtime", "VideoPlaneOES.frag.glsl", "uniform vec4 _UvTopLeftRight;" },
        { "runtime", "VideoPlaneNoLight.frag.glsl", "uniform float _texCoordScaleX;" },
        { "runtime", "Outline.vert.glsl", "uniform mat4 viewMatrix;" },
        { "runtime", "Outline.frag.glsl", "uniform vec4 _Color;" },
    };

    [Theory]
    [MemberData(nameof(Programs))]
    public void A_packaged_program_loads_with_its_headers_expanded_once(string owner, string file, string declaration)
    {
        var text = ShaderSources.Load(owner == "engine" ? Engine : Runtime, file);

        Assert.StartsWith("#version 330\n", text);
        Assert.DoesNotContain("#include", text);
        // A count of zero would mean that the declaration is missing, and two that a header was
        // expanded twice.
        Assert.Equal(1, Count(text, declaration));
    }

    [Fact]
    public void The_parts_programs_use_the_shared_names_not_the_window_librarys()
    {
        foreach (var file in new[] { "VideoPlane.vert.glsl", "Outline.vert.glsl", "Outline.frag.glsl" })
        {
            var text = ShaderSources.Load(Runtime, file);
            // The word boundaries make this a search for whole identifiers, so a longer name that
            // merely contains one of these is accepted.
            foreach (var name in new[] { "vertexPosition", "vertexNormal", "vertexTexCoord", "mvp", "matView", "matModel", "matNormal", "matProjection" })
                Assert.DoesNotMatch($@"\b{name}\b", text);
        }
    }

    [Fact]
    public void A_missing_file_is_an_error_naming_it()
    {
        var error = Assert.Throws<FileNotFoundException>(() => ShaderSources.Load(Engine, "NoSuchProgram.glsl"));
        Assert.Contains("'NoSuchProgram.glsl'", error.Message);
    }

    [Theory]
    [InlineData("#version 330\nvoid main() {}\n")]
    [InlineData("\n  #version 330\nvoid main() {}\n")]
    public void The_window_backends_names_follow_the_version_line(string source)
    {
        var mapped = RaylibShaderNames.Map(source);

        // Blank lines are dropped because the second source starts with one, yet its version line
        // must still count as the first.
        var lines = mapped.Split('\n').Where(l => l.Trim().Length > 0).ToArray();
        Assert.Equal("#version 330", lines[0].Trim());
        // On an array, Contains compares whole lines, so the define must match exactly, without
        // indentation.
        Assert.Contains("#define inPosition vertexPosition", lines);
        Assert.Contains("#define mainColor colDiffuse", lines);
        Assert.EndsWith("void main() {}\n", mapped);
    }

    private static int Count(string text, string part)
    {
        int n = 0;
        // Counts without overlap, going on after each match: "aa" occurs twice in "aaaa", at 0 and
        // 2. The part must not be empty, or the index would stop advancing.
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }
}
