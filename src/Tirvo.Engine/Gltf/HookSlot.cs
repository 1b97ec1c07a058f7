namespace Tirvo.Engine.Gltf;

/// <summary>Where one world keeps the glTF import hooks.</summary>
internal sealed class HookSlot
{
    public IGltfImportHooks? hooks { get; set; }
}
