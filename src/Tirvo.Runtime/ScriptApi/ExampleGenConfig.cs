// The script binding lists: which engine types scripts use through wrappers, which callback and
// interface types a script function (or table) can stand in for, which types scripts reach by
// reflection, and which members stay hidden. The lists are fixed when the program is built; the
// runtime's export registration reads them once. Each kind of engine type maps to what this
// engine layer offers; kinds that this engine has no type for (terrain, particles, video, tween
// and audio-middleware packages, player preferences, scene management, ...) have no entry.
using System.Collections;
using System.Numerics;
using System.Text;
using Tirvo.Engine.Animation;
using Tirvo.Engine.Audio;
using Tirvo.Engine.Core;
using Tirvo.Engine.Data;
using Tirvo.Engine.Diagnostics;
using Tirvo.Engine.Net;
using Tirvo.Engine.Physics;
using Tirvo.Engine.Rendering;
using Tirvo.Engine.Ui;

namespace Tirvo.Runtime.ScriptApi;

/// <summary>The binding lists that decide what scripts can reach.</summary>
public static class ExampleGenConfig
{
    /// <summary>Types that get a wrapper: scripts create them and use their members directly.</summary>
    public static readonly List<Type> LuaCallKald = new()
    {
        // engine value types
        typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Color), typeof(Ray), typeof(Bounds),
        // engine static services
        typeof(Time), typeof(MathF), typeof(Screen), typeof(Log), typeof(PackagedResources), typeof(PlainJson),
        typeof(RenderSettings), typeof(Input), typeof(KeyCode), typeof(Display),
        // scene object and component types
        typeof(SceneObject), typeof(Component), typeof(ScriptComponent), typeof(Transform), typeof(RectTransform),
        typeof(Camera), typeof(Light), typeof(MeshRenderer), typeof(SkinnedMeshRenderer), typeof(Animator),
        typeof(Collider), typeof(CharacterController),
        // UI
        typeof(Canvas), typeof(UiGraphic), typeof(Image), typeof(Text), typeof(TextAnchor), typeof(HorizontalWrapMode), typeof(RectMask2D),
        // assets
        typeof(Material), typeof(Texture), typeof(Texture2D), typeof(RenderTexture), typeof(Mesh), typeof(Shader), typeof(AudioClip),
        // physics record
        typeof(Collision),
        // web access
        typeof(WebRequest), typeof(WebRequestResult), typeof(AsyncOperation),
        // generic instances
        typeof(List<int>), typeof(Action<string>),
        // the program's own
        typeof(LuaHelper),
    };

    /// <summary>Callback and interface types a script function (or, for the interface, a table) can become.</summary>
    public static readonly List<Type> KaldCallLua = new()
    {
        typeof(Action),
        typeof(Action<string>),
        typeof(Action<double>),
        typeof(Action<float>),
        typeof(Action<StringBuilder>),
        typeof(Action<RectTransform>),
        typeof(Action<int, RectTransform>),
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
        typeof(AnimatorStateInfo),
        typeof(AudioSource), typeof(AudioListener),
        typeof(StringBuilder),
    };

    /// <summary>Members the wrappers leave out: the member's type by full name, the member's name, then parameter types of one overload.</summary>
    /// <remarks>The kinds withheld elsewhere (editor-only lighting flags, network views, platform access-control and
    /// game-pad speaker members, ...) have no counterpart in this engine layer. What is withheld here are engine
    /// controls no downloaded content may touch.</remarks>
    public static readonly List<List<string>> BlackList = new()
    {
        // Log listeners: the host's error forwarding hangs on them, and other-thread entries would call scripts off the main thread.
        new() { "Tirvo.Engine.Diagnostics.Log", "MainThreadEntry" },
        new() { "Tirvo.Engine.Diagnostics.Log", "AnyThreadEntry" },
        // GPU programs by name are the backend's: a script must not replace the engine's shaders.
        new() { "Tirvo.Engine.Rendering.Shader", "Register" },
    };
}
