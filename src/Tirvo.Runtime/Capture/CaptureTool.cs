// Screenshots of the camera on the component's own scene object: the camera is drawn once into an
// off-screen image, read back, turned a quarter turn for the portrait shot, encoded as PNG and
// written to the temporary cache folder, all before the call returns. The one-off draw goes through
// the window backend's off-screen pass, which presents nothing, so the window never shows a frame
// of its own for a capture. The camera's own target is restored afterwards. Without a display
// nothing is drawn: the capture then fails with an exception and writes nothing, rather than
// saving an empty picture. A file name already taken (two captures in one hundredth of a second)
// gets a counter suffix, so no capture replaces another. Depends on Core (World, Screen),
// Rendering (Camera, RenderTexture, Texture2D) and Data (AppFolders).
using System.Globalization;
using Tirvo.Engine.Core;
using Tirvo.Engine.Data;
using Tirvo.Engine.Rendering;

namespace Tirvo.Runtime.Capture;

/// <summary>Takes PNG screenshots of its scene object's camera into the temporary cache folder.</summary>
public sealed class CaptureTool : ScriptComponent
{
    private const int PortraitWidth = 1080;
    private const int PortraitHeight = 1920;

    private Camera? captureCamera;

    /// <summary>A 1080 × 1920 portrait shot turned a quarter turn counter-clockwise into a 1920 × 1080 image; returns the PNG file's full path.</summary>
    /// <exception cref="NullReferenceException">The scene object has no camera.</exception>
    /// <exception cref="InvalidOperationException">The camera drew nothing (no display); no file is written.</exception>
    public string Capture()
    {
        var shot = Shoot(PortraitWidth, PortraitHeight);
        var turned = new Texture2D(PortraitHeight, PortraitWidth, TextureFormat.RGBA32, false);
        turned.SetPixels32(RotateQuarterTurn(shot.GetPixels32(), PortraitWidth, PortraitHeight));
        turned.Apply();
        return Save(turned);
    }

    /// <summary>A shot at the current screen size, stored as drawn; returns the PNG file's full path.</summary>
    /// <exception cref="NullReferenceException">The scene object has no camera.</exception>
    /// <exception cref="InvalidOperationException">The camera drew nothing (no display); no file is written.</exception>
    public string CaptureNoRotation() => Save(Shoot(Screen.width, Screen.height));

    protected override void Awake() => captureCamera = GetComponent<Camera>();

    /// <summary>Turns a bottom-first image of <paramref name="width"/> × <paramref name="height"/> a quarter turn counter-clockwise: source pixel (i, j) lands at column height − 1 − j, row i.</summary>
    internal static Color32[] RotateQuarterTurn(Color32[] source, int width, int height)
    {
        if (source.Length != width * height)
            throw new ArgumentException($"A {width}x{height} image needs {width * height} pixels, got {source.Length}.", nameof(source));
        var turned = new Color32[source.Length];
        // The turned image is `height` pixels wide.
        for (int i = 0; i < width; i++)
            for (int j = 0; j < height; j++)
                turned[i * height + (height - 1 - j)] = source[j * width + i];
        return turned;
    }

    private Texture2D Shoot(int width, int height)
    {
        var camera = captureCamera is { destroyed: false } c
            ? c
            : throw new NullReferenceException($"CaptureTool on '{name}': the scene object has no camera to capture.");
        var world = World.Current ?? throw new InvalidOperationException("CaptureTool: no engine world is running.");
        var target = new RenderTexture(width, height) { name = "CaptureTool shot" };
        // Three channels: the shot is read as opaque red, green and blue.
        var shot = new Texture2D(width, height, TextureFormat.RGB24, false);
        var previous = camera.targetTexture;
        bool drawn;
        camera.targetTexture = target;
        try
        {
            drawn = world.Backend.RenderCameras(world, [camera], target) && target.ReadPixels(shot);
        }
        finally
        {
            camera.targetTexture = previous;
            target.Release();
        }
        if (!drawn)
            throw new InvalidOperationException(
                $"CaptureTool on '{name}': the camera drew nothing into the {width}x{height} image (no display backend draws in this run); no file was written.");
        var pixels = shot.GetPixels32();
        for (int i = 0; i < pixels.Length; i++) pixels[i].a = 255;
        shot.SetPixels32(pixels);
        shot.Apply();
        return shot;
    }

    private static string Save(Texture2D image)
    {
        var bytes = image.EncodeToPNG();
        var stem = AppFolders.temporaryCachePath + "/" + DateTime.Now.ToString("yyyy-MM-dd-HH-mm-ss-ff", CultureInfo.InvariantCulture);
        for (int n = 0; ; n++)
        {
            var file = n == 0 ? stem + ".png" : stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".png";
            FileStream stream;
            // Made only when the name is free, so a capture never replaces another, even one of another process.
            try { stream = new FileStream(file, FileMode.CreateNew, FileAccess.Write, FileShare.None); }
            catch (IOException) when (File.Exists(file)) { continue; }
            using (stream) stream.Write(bytes);
            return file;
        }
    }
}
