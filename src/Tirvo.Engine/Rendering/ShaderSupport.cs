// The platform check on a shader, read as a property of the shader (shader.isSupported), asked of
// the running engine's backend (IGraphicsCapabilities); without a world or with a backend that
// does not say, the answer is yes. Shader itself stays a plain named source pair.
using Tirvo.Engine.Core;

namespace Tirvo.Engine.Rendering;

/// <summary>Adds the platform support check to shaders.</summary>
public static class ShaderSupport
{
    extension(Shader shader)
    {
        /// <summary>True when the running engine's backend can draw with this shader.</summary>
        public bool isSupported => World.Current?.Backend is not IGraphicsCapabilities c || c.IsShaderSupported(shader);
    }
}
