// GLSL sources packaged as resource files of an assembly (its Shaders/*.glsl, embedded under the
// logical name "Shaders/<file>"), loaded by file name. A line `#include "File.glsl"` is replaced by
// that file, looked up in the same assembly and then among the engine's shared headers
// (MeshInputs.glsl: vertex inputs and transforms; MaterialInputs.glsl: the material's main texture
// and colour), each at most once per program. Programs written against the shared headers' names
// draw on every backend; the backend maps them to its own.
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;

namespace Tirvo.Engine.Rendering;

/// <summary>Loads packaged GLSL files with their includes expanded.</summary>
public static partial class ShaderSources
{
    private const string Folder = "Shaders/";

    /// <summary>The text of <paramref name="file"/> packaged with <paramref name="owner"/>, its includes expanded.</summary>
    public static string Load(Assembly owner, string file)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentException.ThrowIfNullOrEmpty(file);
        var text = new StringBuilder();
        Expand(owner, file, text, new HashSet<string>(StringComparer.Ordinal), from: null);
        return text.ToString();
    }

    private static void Expand(Assembly owner, string file, StringBuilder text, HashSet<string> included, string? from)
    {
        var source = Read(owner, file)
            ?? throw new FileNotFoundException(from == null
                ? $"No shader file '{file}' is packaged with {owner.GetName().Name}."
                : $"Shader file '{from}' includes '{file}', which is not packaged with {owner.GetName().Name} or the engine.");
        included.Add(file);
        using var reader = new StringReader(source);
        while (reader.ReadLine() is { } line)
        {
            var include = IncludeLine().Match(line);
            if (!include.Success)
            {
                text.Append(line).Append('\n');
                continue;
            }
            var name = include.Groups[1].Value;
            // A header included twice (directly and through another) adds its declarations once.
            if (!included.Contains(name)) Expand(owner, name, text, included, file);
        }
    }

    private static string? Read(Assembly owner, string file)
    {
        using var stream = owner.GetManifestResourceStream(Folder + file)
            ?? typeof(ShaderSources).Assembly.GetManifestResourceStream(Folder + file);
        if (stream == null) return null;
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    [GeneratedRegex("""^\s*#include\s+"([^"]+)"\s*$""")]
    private static partial Regex IncludeLine();
}
