// A recorded list of global shader settings that runs at once when executed. Recording reuses
// its list, so clearing and re-recording every frame allocates nothing once warm.
using System.Numerics;
using Tirvo.Engine.Rendering;

namespace Tirvo.Engine.Gltf;

/// <summary>Records global shader texture and vector settings and applies them when executed.</summary>
public sealed class GltfCommandBuffer
{
    private readonly List<Command> _commands = new();

    public int count => _commands.Count;

    public void Clear() => _commands.Clear();

    public void SetGlobalTexture(string name, Texture? texture) => _commands.Add(new Command(name, texture, default, true));

    public void SetGlobalVector(string name, Vector4 value) => _commands.Add(new Command(name, null, value, false));

    /// <summary>Applies the recorded settings in order to the running world's values.</summary>
    public void Execute()
    {
        for (int i = 0; i < _commands.Count; i++)
        {
            var c = _commands[i];
            if (c.IsTexture) GltfShaderGlobals.SetGlobalTexture(c.Name, c.Texture);
            else GltfShaderGlobals.SetGlobalVector(c.Name, c.Vector);
        }
    }

    private readonly record struct Command(string Name, Texture? Texture, Vector4 Vector, bool IsTexture);
}
