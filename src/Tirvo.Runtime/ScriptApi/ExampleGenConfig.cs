// The script binding lists: which engine types scripts use through wrappers, which callback and
// interface types a script function (or table) can stand in for, which types scripts reach by
// reflection, and which members stay hidden. The lists are fixed when the program is built; the
// runtime's export registration reads them once, and nothing else is exported besides the
// program's own classes. Each kind of engine type maps to what this engine layer offers (the
// behaviour kind is ScriptComponent, resource loading by path is PackagedResources, the JSON
// utility is PlainJson, the debug log is Log). Kinds with no type here have no entry: terrain,
// reflection probes, the video player, the timeline director, lightmap data, shader variant
// collections, asset bundles and the audio middleware's runtime manager.
using System.Collections;
using System.Numerics;
using System.Text;
using Tirvo.Engine.Animation;
using Tirvo.Engine.Audio;
using Tirvo.Engine.Core;
using Tirvo.Engine.Data;
using Tirvo.Engine.Diagnostics;
using Tirvo.Engine.Net;
using Tirvo.Engine.Particles;
using Tirvo.Engine.Physics;
using Tirvo.Engine.Rendering;
using Tirvo.Engine.Scenes;
using Tirvo.Engine.Tweening;
using Tirvo.Engine.Ui;

namespace Tirvo.Runtime.ScriptApi;

/// <summary>The binding lists that decide what scripts can reach.</summary>
public static class ExampleGenConfig
{
    /// <summary>Types that get a wrapper: scripts create them and use their members directly.</summary>
    public static readonly List<Type> LuaCallKald = new()
    {
        // engine value types
        typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Matrix4x4), typeof(Color), typeof(Ray), typeof(Bounds),
        typeof(Ray2D), typeof(Keyframe), typeof(LayerMask), typeof(WrapMode), typeof(Rect), typeof(Color32), typeof(BoneWeight),
        // engine enumerations that exported members hand out
        typeof(CameraClearFlags), typeof(LightType), typeof(TextureFormat), typeof(ScreenOrientation), typeof(CanvasRenderMode), typeof(CollisionFlags),
        // engine static services
        typeof(Time), typeof(MathF), typeof(Screen), typeof(Log), typeof(Application), typeof(RuntimePlatform), typeof(ColorUtility),
        typeof(PackagedResources), typeof(Preferences), typeof(PlainJson), typeof(DebugDraw),
        typeof(QualitySettings), typeof(RenderSettings), typeof(LightmapSettings), typeof(GraphicsSettings),
        // input and the display (the per-frame key test; the display's resolution and orientation)
        typeof(Input), typeof(KeyCode), typeof(Display),
        // scene management
        typeof(SceneManager), typeof(Scene), typeof(LoadSceneMode),
        // scene object and component types
        typeof(SceneObject), typeof(Component), typeof(ScriptComponent), typeof(Transform), typeof(RectTransform),
        typeof(Camera), typeof(Light), typeof(MeshRenderer), typeof(SkinnedMeshRenderer), typeof(Animator), typeof(LegacyAnimation),
        typeof(Collider), typeof(CharacterController),
        typeof(ParticleSystem), typeof(ParticleSystemSimulationSpace), typeof(ParticleSystemStopBehavior),
        typeof(TextMesh), typeof(TextAnchor), typeof(TextAlignment),
        // UI: the canvas, images, the UI text and its font, masks, the event system and event-trigger entries
        typeof(Canvas), typeof(UiGraphic), typeof(Image), typeof(Text), typeof(HorizontalWrapMode), typeof(RectMask2D), typeof(Font),
        typeof(UiEventSystem), typeof(UiTriggerEntry), typeof(UiTriggerEvent),
        // assets (shaders by name and decoded audio clips beside the listed kinds)
        typeof(TextAsset), typeof(AnimationCurve), typeof(AnimationClip), typeof(Sprite), typeof(Material), typeof(Texture), typeof(Texture2D), typeof(RenderTexture), typeof(Mesh), typeof(Shader), typeof(AudioClip),
        // physics records
        typeof(Collision), typeof(ContactPoint),
        // the animator's controller (layers, states, transitions, conditions, parameters), the render pipeline setting
        typeof(AnimatorController), typeof(AnimatorControllerLayer), typeof(AnimatorState), typeof(AnimatorStateTransition),
        typeof(AnimatorCondition), typeof(AnimatorConditionMode), typeof(AnimatorControllerParameter), typeof(AnimatorControllerParameterType),
        typeof(RenderPipelineAsset),
        // web access
        typeof(WebLoader), typeof(WebRequest), typeof(WebRequestResult), typeof(AsyncOperation), typeof(ResponseHandler), typeof(ResponseBuffer),
        // generic instances
        typeof(List<int>), typeof(Action<string>),
        // the program's own
        typeof(LuaHelper), typeof(PlainTableJson),
        // the tween layer: its enumerations, entry, tween kinds, settings and shortcut extensions (callbacks are plain Action)
        typeof(AutoPlay), typeof(AxisConstraint), typeof(Ease), typeof(LogBehaviour), typeof(LoopType), typeof(PathMode),
        typeof(PathType), typeof(RotateMode), typeof(ScrambleMode), typeof(TweenType), typeof(UpdateType),
        typeof(Tweens), typeof(VirtualTween), typeof(EaseFactory), typeof(Tweener), typeof(Tween), typeof(Sequence),
        typeof(TweenParams), typeof(Sequentiable), typeof(TweenUi),
        typeof(TweenExtensions), typeof(TweenSettingsExtensions), typeof(TweenShortcuts),
    };

    /// <summary>Callback and interface types a script function (or, for the interface, a table) can become.</summary>
    public static readonly List<Type> KaldCallLua = new()
    {
        typeof(Action),
        typeof(Action<string>),
        typeof(Action<bool>),
        typeof(Action<double>),
        typeof(Action<float>),
        typeof(Action<Vector2>),
        typeof(Action<StringBuilder>),
        typeof(Action<RectTransform>),
        typeof(Action<Scene>),
        typeof(Action<int, RectTransform>),
        typeof(Action<Scene, Scene>),
        typeof(Action<Scene, LoadSceneMode>),
        typeof(Func<double, double, double>),
        typeof(Func<int>),
        typeof(Func<int, Vector2>),
        typeof(Func<int, RectTransform>),
        typeof(IEnumerator),
    };

    /// <summary>Types whose members scripts reach through the binding's reflection.</summary>
    public static readonly List<Type> ReflectionUse = new()
    {
        typeof(Rigidbody), typeof(CapsuleCollider), typeof(SphereCollider), typeof(BoxCollider), typeof(RaycastHit), typeof(Physics),
        typeof(AnimatorStateInfo), typeof(AnimationState),
        typeof(AudioSource), typeof(AudioListener),
        typeof(StringBuilder),
    };

    /// <summary>Members the wrappers leave out: the member's type by full name, the member's name, then the full names of the parameter types when one overload is meant.</summary>
    /// <remarks>Entries name members by the engine's names even where this engine layer has no such member yet
    /// (editor-only lighting flags, game-pad speakers, movie textures): a member added later under that name stays
    /// hidden. Kinds with no type here (terrain, network views, the animator override controller, the canvas
    /// renderer, the security chain-of-trust lookup) have no entry.</remarks>
    public static readonly List<List<string>> BlackList = new()
    {
        // Log listeners: the host's error forwarding hangs on them, and other-thread entries would call scripts off the main thread.
        new() { "Tirvo.Engine.Diagnostics.Log", "MainThreadEntry" },
        new() { "Tirvo.Engine.Diagnostics.Log", "AnyThreadEntry" },
        // GPU programs by name are the backend's: a script must not replace the engine's shaders.
        new() { "Tirvo.Engine.Rendering.Shader", "Register" },
        // the host's handles on the script environment and its bound entry: a script holds both itself
        new() { "Tirvo.Runtime.Host.LuaManager", "luaEnv" },
        new() { "Tirvo.Runtime.Host.LuaManager", "LuaEnv" },
        new() { "Tirvo.Runtime.Host.LuaManager", "luaEntry" },
        // font bytes go to a native parser: scripts use the packaged fonts
        new() { typeof(Font).FullName!, nameof(Font.FromBytes) },
        // the event system's frame step and its pointer source are the host's
        new() { typeof(UiEventSystem).FullName!, nameof(UiEventSystem.Process) },
        new() { typeof(UiEventSystem).FullName!, nameof(UiEventSystem.pointer) },
        // engine controls of the kinds built here: where scene files are searched
        new() { typeof(SceneManager).FullName!, nameof(SceneManager.SetLaunchFolder) },
        // the platform library's XML node list indexer
        new() { "System.Xml.XmlNodeList", "ItemOf" },
        // lighting members for the editor
        new() { typeof(Light).FullName!, "areaSize" },
        new() { typeof(Light).FullName!, "lightmapBakeType" },
        new() { typeof(Light).FullName!, "SetLightDirty" },
        new() { typeof(Light).FullName!, "shadowRadius" },
        new() { typeof(Light).FullName!, "shadowAngle" },
        // the application's external evaluation call
        new() { typeof(Application).FullName!, "ExternalEval" },
        // the video-shader inclusion setting of the graphics settings
        new() { typeof(GraphicsSettings).FullName!, "videoShadersIncludeMode" },
        // movie members of the legacy web loader
        new() { typeof(WebLoader).FullName!, "movie" },
        new() { typeof(WebLoader).FullName!, "GetMovieTexture" },
        new() { typeof(WebLoader).FullName!, "get_movie" },
        // texture members
        new() { typeof(Texture).FullName!, "imageContentsHash" },
        new() { typeof(Texture2D).FullName!, "alphaIsTransparency" },
        // access control of file and folder information objects, one overload each
        new() { "System.IO.FileInfo", "GetAccessControl", "System.Security.AccessControl.AccessControlSections" },
        new() { "System.IO.FileInfo", "SetAccessControl", "System.Security.AccessControl.FileSecurity" },
        new() { "System.IO.DirectoryInfo", "GetAccessControl", "System.Security.AccessControl.AccessControlSections" },
        new() { "System.IO.DirectoryInfo", "SetAccessControl", "System.Security.AccessControl.DirectorySecurity" },
        new() { "System.IO.DirectoryInfo", "CreateSubdirectory", "System.String", "System.Security.AccessControl.DirectorySecurity" },
        new() { "System.IO.DirectoryInfo", "Create", "System.Security.AccessControl.DirectorySecurity" },
        // the script component's run-in-edit-mode flag
        new() { typeof(ScriptComponent).FullName!, "runInEditMode" },
        // game-pad speaker members of the audio source
        new() { typeof(AudioSource).FullName!, "PlayOnGamepad" },
        new() { typeof(AudioSource).FullName!, "DisableGamepadOutput" },
        new() { typeof(AudioSource).FullName!, "SetGamepadSpeakerMixLevel" },
        new() { typeof(AudioSource).FullName!, "SetGamepadSpeakerMixLevelDefault" },
        new() { typeof(AudioSource).FullName!, "SetGamepadSpeakerRestrictedAudio" },
        new() { typeof(AudioSource).FullName!, "GamepadSpeakerSupportsOutputType" },
        new() { typeof(AudioSource).FullName!, "gamepadSpeakerOutputType" },
        new() { typeof(AudioSource).FullName!, "gamepadSpeakerOutputTypeSupported" },
    };
}
