// The operations scripts call directly: the MD5 name, two downloads with callbacks, a texture from
// an image file, physics raycasts with default arguments and the conversion of a world position to
// a canvas position. The callback forms start a download, return at once and later hand the result
// (null on failure) to the callback; what ends them with an exception reaches the engine log on the
// main thread, never the caller. No state of its own. Main thread only.
// Depends on DownloadHelper, LuaHelperCallback and the engine's Physics, Ui and Rendering layers.
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Tirvo.Engine.Data;
using Tirvo.Engine.Physics;
using Tirvo.Engine.Rendering;
using Tirvo.Engine.Ui;
using EnginePhysics = Tirvo.Engine.Physics.Physics;

namespace Tirvo.Runtime.ScriptApi;

/// <summary>Static helper operations for scripts: MD5 names, callback downloads, image files, raycasts and canvas positions.</summary>
public static class LuaHelper
{
    /// <summary>The MD5 name of <paramref name="fileId"/>: the digest of its UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string CalcMd5ByString(string fileId)
    {
        var bytes = Encoding.UTF8.GetBytes(fileId);
        using var md5 = MD5.Create();
        return Convert.ToHexStringLower(md5.ComputeHash(bytes));
    }

    /// <summary>Downloads <paramref name="url"/> as text and later calls <paramref name="callback"/> with it, or with null on failure.</summary>
    public static void LoadStringByUrl(string url, Action<StringBuilder?>? callback) =>
        LuaHelperCallback.Observe(LoadString(url, callback));

    /// <summary>Saves <paramref name="url"/> under its MD5 name in <paramref name="savePath"/> (the persistent data folder by default) and later calls <paramref name="callback"/> with the full path, or with null on failure.</summary>
    public static void SaveFileByUrl(string url, Action<string?>? callback, string? savePath = null) =>
        LuaHelperCallback.Observe(SaveFile(url, callback, savePath));

    /// <summary>A new texture holding the image file at <paramref name="path"/>; a file that is not an image still gives the <paramref name="width"/> × <paramref name="height"/> texture.</summary>
    public static Texture2D LoadTexture2D(string path, int width, int height)
    {
        if (!LocalFiles.IsAllowed(path)) throw new UnauthorizedAccessException("Cannot read file: " + LocalFiles.Refusal(path));
        var bytes = File.ReadAllBytes(path);
        var texture = new Texture2D(width, height);
        texture.LoadImage(bytes);
        return texture;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = EnginePhysics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        EnginePhysics.Raycast(origin, direction, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = EnginePhysics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        EnginePhysics.Raycast(ray, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Casts a ray and gives the nearest hit; scripts get the hit record as a second result.</summary>
    public static bool RaycastHitInfo(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = EnginePhysics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        EnginePhysics.Raycast(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Casts a ray and gives the nearest hit; scripts get the hit record as a second result.</summary>
    public static bool RaycastHitInfo(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = EnginePhysics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        EnginePhysics.Raycast(ray, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Where <paramref name="camera"/> shows <paramref name="position"/>, in <paramref name="canvas"/>'s units measured from its pivot.</summary>
    public static Vector2 WorldToCanvasPosition(RectTransform canvas, Camera camera, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(camera);
        var viewport = UiGeometry.WorldToViewportPoint(camera, position);
        var size = canvas.sizeDelta;
        var pivot = canvas.pivot;
        return new Vector2(viewport.x * size.x - size.x * pivot.x, viewport.y * size.y - size.y * pivot.y);
    }

    private static async Task LoadString(string url, Action<StringBuilder?>? callback)
    {
        LuaHelperCallback.Hold(callback);
        try
        {
            var text = await DownloadHelper.LoadTextByUrl(url);
            callback?.Invoke(text);
        }
        finally
        {
            LuaHelperCallback.Release(callback);
        }
    }

    private static async Task SaveFile(string url, Action<string?>? callback, string? savePath)
    {
        LuaHelperCallback.Hold(callback);
        try
        {
            var path = await DownloadHelper.SaveFileByUrl(url, savePath);
            callback?.Invoke(path);
        }
        finally
        {
            LuaHelperCallback.Release(callback);
        }
    }
}
