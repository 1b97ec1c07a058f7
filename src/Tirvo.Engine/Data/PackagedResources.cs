// Resources packaged with the app, loaded by path relative to the resources folder
// (setting TIRVO_RESOURCES, default "Resources" beside the executable). Paths never leave that folder.
// Content loads text assets, textures (PNG, JPEG, BMP, TGA, GIF) and scene templates by path
// without extension, as "UI/Logo" finds UI/Logo.png.
using Tirvo.Engine.Core;
using Tirvo.Engine.Rendering;

namespace Tirvo.Engine.Data;

/// <summary>Loads resources packaged with the app by relative path.</summary>
public static class PackagedResources
{
    /// <summary>The running world's resources folder; set only inside the engine and by tests, since every path is confined to it.</summary>
    public static string Root
    {
        get
        {
            var slot = World.SettingsOf<RootSlot>();
            return slot.root ??= Normalize(Environment.GetEnvironmentVariable("TIRVO_RESOURCES") is { Length: > 0 } r
                ? r : Path.Combine(AppContext.BaseDirectory, "Resources"));
        }
        internal set => World.Running.Service<RootSlot>().root = Normalize(value);
    }

    /// <summary>Where one world keeps its resources folder.</summary>
    private sealed class RootSlot
    {
        public string? root;
    }

    /// <summary>The full path of a resource, trying the path as given and then with each extension; null when absent or outside the folder.</summary>
    public static string? Resolve(string relativePath, params string[] extensions)
    {
        if (string.IsNullOrEmpty(relativePath) || Path.IsPathRooted(relativePath)) return null;
        var root = Root;
        var baseFull = Path.GetFullPath(Path.Combine(root, relativePath));
        if (!Inside(root, baseFull)) return null;
        if (File.Exists(baseFull)) return baseFull;
        foreach (var ext in extensions)
        {
            var candidate = Path.GetFullPath(baseFull + ext);
            if (Inside(root, candidate) && File.Exists(candidate)) return candidate;
        }
        return null;
    }

    // A root given with a trailing separator would otherwise refuse every path under it.
    private static string Normalize(string path) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));

    private static bool Inside(string root, string full) => ConfinedPath.IsInside(root, full);

    public static string? LoadText(string relativePath, params string[] extensions)
    {
        var p = Resolve(relativePath, extensions);
        return p == null ? null : File.ReadAllText(p);
    }

    public static byte[]? LoadBytes(string relativePath, params string[] extensions)
    {
        var p = Resolve(relativePath, extensions);
        return p == null ? null : File.ReadAllBytes(p);
    }

    private static readonly string[] TextExtensions = { ".txt", ".json", ".lua", ".xml", ".csv", ".bytes", ".html", ".md" };
    private static readonly string[] ImageExtensions = { ".png", ".jpg", ".jpeg", ".bmp", ".tga", ".gif" };

    /// <summary>The text asset at <paramref name="path"/> (trying .txt, .json, .lua, .xml, .csv, .bytes, .html, .md), or null.</summary>
    public static TextAsset? LoadTextAsset(string path)
    {
        var full = Resolve(path, TextExtensions);
        return full == null ? null : new TextAsset(File.ReadAllBytes(full), Path.GetFileNameWithoutExtension(full));
    }

    /// <summary>The image at <paramref name="path"/> decoded into a new texture, or null when absent or not an image.</summary>
    public static Texture2D? LoadTexture(string path)
    {
        var full = Resolve(path, ImageExtensions);
        if (full == null) return null;
        var texture = new Texture2D(1, 1) { name = Path.GetFileNameWithoutExtension(full) };
        return texture.LoadImage(File.ReadAllBytes(full)) ? texture : null;
    }

    /// <summary>A new copy of the scene template at <paramref name="path"/> (a scene file, .json), or null when there is none.</summary>
    public static SceneObject? Instantiate(string path, Transform? parent = null) => SceneFile.Instantiate(path, parent);
}
