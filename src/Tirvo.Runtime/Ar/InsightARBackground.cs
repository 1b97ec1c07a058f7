// The camera background of one AR scenario: two background cameras under the AR camera (one on
// screen just before it, one into a 512x512 render texture), a command buffer with one full-screen
// pass of the background material run at the start of both, the host's native camera texture
// wrapped as an external texture, and per frame the material properties that crop and orient the
// image for the display's resolution and orientation. When the scenario ends, Release takes the two
// cameras and the render texture away, so the regular scene shows again and nothing is kept per
// scenario. Depends on the engine's cameras, command buffers, materials, shaders by name and
// external textures, and on the JSON library (token tree).
using System.Numerics;
using Newtonsoft.Json.Linq;
using Tirvo.Engine.Core;
using Tirvo.Engine.Rendering;

namespace Tirvo.Runtime.Ar;

/// <summary>Draws the host's AR camera image behind the AR camera's scene, fitted to the screen.</summary>
public sealed class InsightARBackground
{
    public const string TAG = "InsightARBackground";

    /// <summary>Name of the on-screen background camera's scene object.</summary>
    public const string ARBackgroundCameraFeature = "ARBackgroundCamera";

    /// <summary>Name of the render-texture background camera's scene object.</summary>
    public const string BackgroundRTCamera = "BgCamera";

    /// <summary>GL_TEXTURE_EXTERNAL_OES.</summary>
    internal const int ExternalTarget = 36197;

    /// <summary>GL_TEXTURE_2D.</summary>
    internal const int Texture2DTarget = 3553;

    internal const string OesShader = ArBackgroundShaders.OesName;
    internal const string NoLightShader = ArBackgroundShaders.NoLightName;

    private static readonly CameraEvent[] Events = [CameraEvent.BeforeForwardOpaque, CameraEvent.BeforeGBuffer];

    static InsightARBackground() => ArBackgroundShaders.Register();

    private Camera? mARCamera;
    private Camera? aRBackgroundCamera;
    private Camera? bGRtCamera;
    private SceneObject? backgroundCameraObject;
    private SceneObject? backgroundRTCamera;
    private bool mARCameraConfiged;
    private Material? m_BackgroundMaterial;

    /// <summary>What the render-texture background camera draws into: 512 x 512.</summary>
    public RenderTexture? BackgroundRT;

    private ExternalTexture? _videoTextureRGBA;
    private int textureTarget;
    private readonly float[] uvcoords;
    private CommandBuffer? m_VideoCommandBuffer;
    private JObject? EzxrData;

    public InsightARBackground()
    {
        textureTarget = Texture2DTarget;
        uvcoords = [0, 1, 0, 0, 1, 1, 1, 0];
    }

    /// <summary>The AR camera given to SetARCamera.</summary>
    internal Camera? ARCamera => mARCamera;

    /// <summary>The last frame answer as a token tree; nothing in the runtime reads it.</summary>
    internal JObject? Data => EzxrData;

    /// <summary>Makes the on-screen background camera under <paramref name="camera"/>, drawn just before it.</summary>
    public void SetARCamera(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        mARCamera = camera;
        // A previous scenario's background camera is replaced, not kept beside this one.
        var old = SceneObject.Find(ARBackgroundCameraFeature);
        if (old != null) SceneObject.DestroyImmediate(old);

        backgroundCameraObject = MakeChild(ARBackgroundCameraFeature, camera);
        // Culling mask 0: it draws no scene objects, only its command buffer's pass.
        // There is no editor here, so nothing marks the object not editable.
        aRBackgroundCamera = backgroundCameraObject.AddComponent<Camera>(c =>
        {
            c.allowHDR = false;
            c.depth = camera.depth - 1;
            c.cullingMask = 0;
            c.clearFlags = CameraClearFlags.SolidColor;
            c.backgroundColor = new Color(0, 0, 0, 1);
        });
        // The AR camera keeps the background that was drawn before it.
        camera.clearFlags = CameraClearFlags.Depth;
    }

    /// <summary>Makes the background camera that draws the same image into BackgroundRT.</summary>
    public void SetBgCamera()
    {
        var camera = mARCamera ?? throw new InvalidOperationException("InsightARBackground: SetARCamera must come before SetBgCamera.");
        var old = SceneObject.Find(BackgroundRTCamera);
        if (old != null) SceneObject.DestroyImmediate(old);

        backgroundRTCamera = MakeChild(BackgroundRTCamera, camera);
        bGRtCamera = backgroundRTCamera.AddComponent<Camera>(c =>
        {
            c.allowHDR = false;
            c.cullingMask = 0;
            c.depth = camera.depth - 1;
            c.clearFlags = CameraClearFlags.SolidColor;
        });
        BackgroundRT?.Release();
        // The window backend's targets carry a depth buffer of their own; no depth size is chosen here.
        BackgroundRT = new RenderTexture(512, 512);
        bGRtCamera.targetTexture = BackgroundRT;
    }

    /// <summary>SetARCamera, then SetBgCamera.</summary>
    public void SetCameras(Camera camera)
    {
        SetARCamera(camera);
        SetBgCamera();
    }

    /// <summary>Parses <paramref name="data"/> as a JSON object and keeps it.</summary>
    public void UpdateData(string data) => EzxrData = InsightARInterface.ParseObject(data);

    internal void StoreData(JObject data) => EzxrData = data;

    /// <summary>One background pass: configures on the first image, re-points the texture wrapper and sets the crop properties.</summary>
    public void UpdateARBackground(InsightARResult trackResult, InsightARState arState)
    {
        if (trackResult.textureY == 0) return;
        if (trackResult.textureTarget != textureTarget) mARCameraConfiged = false;
        if (!mARCameraConfiged)
        {
            textureTarget = trackResult.textureTarget;
            configARCamera(textureTarget);
        }
        var material = m_BackgroundMaterial!;

        int ws = Display.width, hs = Display.height;
        // A wrapper destroyed elsewhere is replaced, not updated: updating it would fail every frame.
        if (_videoTextureRGBA is null or { destroyed: true } || _videoTextureRGBA.nativeTexture != trackResult.textureY)
        {
            // The wrapper's nominal size is the display's; the host's image keeps its own.
            _videoTextureRGBA = ExternalTexture.Create(ws, hs, TextureFormat.RGBA32, false, false, trackResult.textureY);
            _videoTextureRGBA.filterMode = FilterMode.Bilinear;
            _videoTextureRGBA.wrapMode = TextureWrapMode.Clamp;
        }
        _videoTextureRGBA.UpdateExternalTexture(trackResult.textureY);
        material.SetTexture("_TextureRGBA", _videoTextureRGBA);

        int o = (int)Display.orientation;
        bool isPortrait = o == 1 || o == 2;
        float camAspect = (float)trackResult.width / trackResult.height;
        float scrAspect = (float)ws / hs;
        float ratio = scrAspect > 1 ? camAspect / scrAspect : camAspect * scrAspect;
        float a = 1, b = 1;
        if (o == 3 || o == 1)
        {
            if (ratio > 1) b = 1 / ratio;
            else if (ratio < 1) a = ratio;
        }

        if (textureTarget == ExternalTarget)
        {
            float pA = (1 - a) * 0.5f, pB = (1 - b) * 0.5f;
            if (o == 1) SetCorners(1 - pA, 1 - pB, 1 - pA, pB, pA, 1 - pB, pA, pB);
            else if (o == 3) SetCorners(pB, 1 - pA, 1 - pB, 1 - pA, pB, pA, 1 - pB, pA);
            material.SetVector("_UvTopLeftRight", new Vector4(uvcoords[0], uvcoords[1], uvcoords[2], uvcoords[3]));
            material.SetVector("_UvBottomLeftRight", new Vector4(uvcoords[4], uvcoords[5], uvcoords[6], uvcoords[7]));
        }
        else if (textureTarget == Texture2DTarget)
        {
            var (x, y) = o == 3 ? (-b, a) : o == 1 ? (a, b) : (b, a);
            material.SetFloat("_texCoordScaleX", x);
            material.SetFloat("_texCoordScaleY", y);
            material.SetInt("_isPortrait", isPortrait ? 1 : 0);
        }
    }

    /// <summary>Ends this background for good: destroys both background cameras' objects and releases BackgroundRT.</summary>
    internal void Release()
    {
        // Off at once: the objects themselves go at the end of the frame, after this frame's drawing.
        if (aRBackgroundCamera is { destroyed: false }) aRBackgroundCamera.enabled = false;
        if (bGRtCamera is { destroyed: false }) bGRtCamera.enabled = false;
        if (backgroundCameraObject is { destroyed: false }) SceneObject.Destroy(backgroundCameraObject);
        if (backgroundRTCamera is { destroyed: false }) SceneObject.Destroy(backgroundRTCamera);
        backgroundCameraObject = null;
        backgroundRTCamera = null;
        aRBackgroundCamera = null;
        bGRtCamera = null;
        BackgroundRT?.Release();
        BackgroundRT = null;
    }

    /// <summary>Detaches and releases the background pass and the texture wrapper; cameras, material and BackgroundRT stay.</summary>
    public void ResetConfigARCamera()
    {
        if (mARCameraConfiged)
        {
            RemoveCommandBuffers(aRBackgroundCamera, m_VideoCommandBuffer);
            RemoveCommandBuffers(bGRtCamera, m_VideoCommandBuffer);
            mARCameraConfiged = false;
        }
        if (m_VideoCommandBuffer != null)
        {
            m_VideoCommandBuffer.Dispose();
            m_VideoCommandBuffer = null;
        }
        DetroyTexture2D(ref _videoTextureRGBA);
    }

    private void configARCamera(int target = Texture2DTarget)
    {
        // A target change configures again; the pass made for the old target is released so the two never both draw.
        if (m_VideoCommandBuffer != null)
        {
            RemoveCommandBuffers(aRBackgroundCamera, m_VideoCommandBuffer);
            RemoveCommandBuffers(bGRtCamera, m_VideoCommandBuffer);
            m_VideoCommandBuffer.Dispose();
        }
        m_VideoCommandBuffer = new CommandBuffer { name = "AR background" };
        var shaderName = target == ExternalTarget ? OesShader : NoLightShader;
        var shader = Shader.Find(shaderName) ?? throw new InvalidOperationException($"InsightARBackground: shader '{shaderName}' is not packaged.");
        m_BackgroundMaterial = new Material(shader) { name = shaderName };
        mARCameraConfiged = true;
        m_VideoCommandBuffer.Blit(null, BuiltinRenderTextureType.CameraTarget, m_BackgroundMaterial);
        for (int i = 0; i < Events.Length; i++) aRBackgroundCamera?.AddCommandBuffer(Events[i], m_VideoCommandBuffer);
        for (int i = 0; i < Events.Length; i++) bGRtCamera?.AddCommandBuffer(Events[i], m_VideoCommandBuffer);
    }

    private static void RemoveCommandBuffers(Camera? camera, CommandBuffer? commandBuffer)
    {
        if (camera == null || camera.destroyed || commandBuffer == null) return;
        for (int i = 0; i < Events.Length; i++)
            if (camera.GetCommandBuffers(Events[i]).Length > 0) camera.RemoveCommandBuffer(Events[i], commandBuffer);
    }

    private static void DetroyTexture2D(ref ExternalTexture? tex)
    {
        if (tex is { destroyed: false }) tex.Destroy();
        tex = null;
    }

    private void SetCorners(float tlu, float tlv, float tru, float trv, float blu, float blv, float bru, float brv)
    {
        uvcoords[0] = tlu;
        uvcoords[1] = tlv;
        uvcoords[2] = tru;
        uvcoords[3] = trv;
        uvcoords[4] = blu;
        uvcoords[5] = blv;
        uvcoords[6] = bru;
        uvcoords[7] = brv;
    }

    private static SceneObject MakeChild(string name, Camera parent)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform, false);
        o.transform.localPosition = Vector3.zero;
        o.transform.localRotation = Quaternion.identity;
        return o;
    }
}
