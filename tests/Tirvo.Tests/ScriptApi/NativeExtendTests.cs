/*
 * Exercises the extension methods on scene objects, materials, audio sources and animators, mostly
 * from C# and once from Lua. The URL tests start a load, step the DownloadWorld until the callback
 * arrives, and then look at the property and the log; Run wraps that sequence and returns the
 * number of calls. They pin down two kinds of failure: a download that yields nothing clears the
 * property silently, while an exception on the way is logged as an error, and the callback is
 * still called once in both. The component and animator tests need no stepping.
 */
using Tirvo.Engine.Animation;
using Tirvo.Engine.Audio;
using Tirvo.Engine.Core;
using Tirvo.Engine.Physics;
using Tirvo.Engine.Rendering;
using Tirvo.Runtime.Interaction;
using Tirvo.Runtime.ScriptApi;
using Tirvo.Scripting;

namespace Tirvo.Tests.ScriptApi;

[Collection("Serial")]
public sealed class NativeExtendTests : IDisposable
{
    /// <summary>
    /// The Lua script in the last test spells this property name out itself, so a change here has
    /// to be made there too.
    /// </summary>
    private const string Key = "_MainTex";

    private readonly DownloadWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Get_or_add_returns_an_existing_component_of_the_type_or_a_derived_one_and_adds_none()
    {
        var o = new SceneObject("holder");
        var box = o.AddComponent<BoxCollider>();
        Assert.Same(box, o.GetOrAddComponent(typeof(BoxCollider)));
        // Asking for the base type must find the derived BoxCollider and not try to add a
        // Collider.
        Assert.Same(box, o.GetOrAddComponent(typeof(Collider)));
        Assert.Same(box, o.GetOrAddComponent<BoxCollider>());
        // A new object already holds one component, so 2 means that only the box was added; in the
        // next test two additions make 3.
        Assert.Equal(2, o.components.Count);
    }

    [Fact]
    public void Get_or_add_adds_on_the_first_call_and_returns_that_component_on_the_second()
    {
        var o = new SceneObject("empty");
        var first = o.GetOrAddComponent(typeof(SphereCollider));
        Assert.IsType<SphereCollider>(first);
        Assert.Same(first, o.GetOrAddComponent(typeof(SphereCollider)));

        var typed = o.GetOrAddComponent<CollisionListener>();
        Assert.Same(typed, o.GetOrAddComponent<CollisionListener>());
        Assert.Same(typed, o.GetOrAddComponent(typeof(CollisionListener)));
        Assert.Equal(3, o.components.Count);
        // An extension method on null is an ordinary static call, so the method itself receives
        // the null and has to reject it.
        Assert.Throws<ArgumentNullException>(() => ((SceneObject)null!).GetOrAddComponent(typeof(BoxCollider)));
    }

    /// <summary>
    /// Not null, so a cleared property is noticeable, and 1 pixel wide, so it cannot pass for the
    /// 3-pixel fixture image.
    /// </summary>
    private static Texture2D Placeholder() => new(1, 1) { name = "placeholder" };

    /// <summary>
    /// Hands start a counting callback and waits for the first call. Settle then steps two more
    /// frames so that a repeated call is counted as well; a result of 1 therefore means called
    /// once, not merely called. A callback that runs inside start is counted too.
    /// </summary>
    private int Run(Action<Action> start)
    {
        int calls = 0;
        start(() => calls++);
        _w.StepUntil(() => calls > 0);
        _w.Settle();
        return calls;
    }

    [Fact]
    public void Texture_by_url_sets_the_downloaded_texture_and_calls_back_once_without_a_log_entry()
    {
        var material = new Material();
        material.SetTexture(Key, Placeholder());
        var url = DownloadWorld.FileUrl(_w.File("p.png", DownloadWorld.Png()));

        Assert.Equal(1, Run(cb => material.SetTextureByUrl(Key, url, cb)));
        Assert.Equal(3, material.GetTexture(Key)!.width);
        Assert.Empty(_w.Errors);
        Assert.Empty(_w.Exceptions);
    }

    [Fact]
    public void Texture_by_url_with_an_error_status_clears_the_property_logs_nothing_and_calls_back_once()
    {
        using var server = new DownloadServer();
        // The body is a valid PNG on purpose: only the 404 status can make this load fail, so the
        // test shows that the image in an error answer is not used.
        var url = server.Put("gone.png", 404, "image/png", DownloadWorld.Png());
        var material = new Material();
        material.SetTexture(Key, Placeholder());

        Assert.Equal(1, Run(cb => material.SetTextureByUrl(Key, url, cb)));
        Assert.Null(material.GetTexture(Key));
        Assert.Empty(_w.Errors);
        Assert.Empty(_w.Exceptions);
    }

    [Fact]
    public void Texture_by_url_that_cannot_set_the_property_logs_the_url_and_the_exception_then_calls_back()
    {
        var url = _w.File("p.png", DownloadWorld.Png());

        // The file exists and decodes, so the failure comes from the null material. The callback
        // must still run, and the log entry must carry the URL as it was passed.
        Assert.Equal(1, Run(cb => ((Material)null!).SetTextureByUrl(Key, url, cb)));

        var error = Assert.Single(_w.Errors);
        Assert.StartsWith($"Load texture {url} Failed! \n System.NullReferenceException", error);
        Assert.Empty(_w.Exceptions);
    }

    [Fact]
    public void Clip_by_url_sets_the_clip_without_playing_and_a_failed_download_leaves_no_clip()
    {
        // With playOnAwake off the source has no reason of its own to start, so isPlaying below
        // reflects what SetClipByUrl does.
        var source = new SceneObject("speaker").AddComponent<AudioSource>(s => s.playOnAwake = false);
        var wav = DownloadWorld.FileUrl(_w.File("tone.wav", DownloadWorld.Wav()));

        Assert.Equal(1, Run(cb => source.SetClipByUrl(wav, cb)));
        // A tenth of a second at 8000 Hz is 800 samples.
        Assert.Equal(800, source.clip!.samples);
        Assert.False(source.isPlaying);

        // The source still holds the first clip here, so the null afterwards shows that a failed
        // download removes it.
        Assert.Equal(1, Run(cb => source.SetClipByUrl(_w.Folder.Combine("absent.wav"), cb)));
        Assert.Null(source.clip);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void Clip_by_null_url_logs_and_calls_back_within_the_call()
    {
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        int calls = 0;
        // No frame is stepped before the asserts: for a null URL the log entry and the callback
        // must both come before the method returns. The null prints as nothing, hence the two
        // spaces in the expected message.
        source.SetClipByUrl(null!, () => calls++);

        Assert.Equal(1, calls);
        var error = Assert.Single(_w.Errors);
        Assert.StartsWith("Load audioclip  Failed! \n System.ArgumentNullException", error);
    }

    [Fact]
    public void Url_forms_with_a_null_callback_complete_without_error()
    {
        var material = new Material();
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        material.SetTextureByUrl(Key, _w.File("p.png", DownloadWorld.Png()), null);
        source.SetClipByUrl(_w.File("tone.wav", DownloadWorld.Wav()), null);
        // With no callback to count, the wait watches the properties themselves, which start out
        // null.
        _w.StepUntil(() => material.GetTexture(Key) != null && source.clip != null);
        _w.Settle();
        Assert.Empty(_w.Errors);
        Assert.Empty(_w.Exceptions);
    }

    [Fact]
    public void A_throwing_callback_gives_one_exception_entry_and_none_in_the_operations_format()
    {
        var material = new Material();
        int calls = 0;
        // The counter rises before the throw, so it also reveals a second call made in answer to
        // the exception. The failure belongs to the listener, so it must appear under the
        // exception kind and not as a "Load texture … Failed!" error.
        material.SetTextureByUrl(Key, _w.File("p.png", DownloadWorld.Png()), () => { calls++; throw new InvalidOperationException("listener broke"); });
        _w.StepUntil(() => calls > 0);
        _w.Settle();

        Assert.Equal(1, calls);
        Assert.Single(_w.Exceptions, m => m.Contains("listener broke"));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void State_machine_behaviours_are_the_animators_own_listeners_in_order()
    {
        var c = new AnimatorController();
        var idle = c.layers[0].AddState("Idle");
        var walk = c.layers[0].AddState("Walk");
        idle.AddStateMachineBehaviour<AnimatorStateListener>();
        walk.AddStateMachineBehaviour<AnimatorStateListener>();
        // The controller is set while the component is being added, after both states have their
        // listeners.
        var animator = new SceneObject("actor").AddComponent<Animator>(a => a.controller = c);

        var all = animator.GetStateMachineBehaviours();
        Assert.Equal(2, all.Length);
        Assert.Same(all[0], animator.GetStateMachineBehaviour());
        // Equal compares the elements and NotSame the arrays: each call returns the same listeners
        // in a new array, so a caller that alters its array does not change the next result.
        Assert.Equal(all, animator.GetStateMachineBehaviours());
        Assert.NotSame(all, animator.GetStateMachineBehaviours());
    }

    [Fact]
    public void An_animator_without_listeners_gives_null_and_an_empty_array()
    {
        var c = new AnimatorController();
        c.layers[0].AddState("Idle");
        var animator = new SceneObject("actor").AddComponent<Animator>(a => a.controller = c);
        // Without listeners the single form gives null but the plural form an empty array, so
        // callers can loop over the latter without a null check.
        Assert.Null(animator.GetStateMachineBehaviour());
        Assert.Empty(animator.GetStateMachineBehaviours());
    }

    [Fact]
    public void A_script_callback_of_texture_by_url_runs_once_and_is_released()
    {
        // A separate export list with just the two types the script needs: Material for the object
        // and NativeExtendClass for the method called on it.
        var exports = new LuaExports().ExportType(typeof(NativeExtendClass)).ExportType(typeof(Material));
        var env = new LuaEnv(exports);
        try
        {
            var material = new Material();
            env.Global.Set("mat", material);
            // One load succeeds and the other names an absent file, so a count of 2 covers both
            // ways a download ends, and both must release their Lua function.
            env.DoString($$"""
                calls = 0
                mat:SetTextureByUrl("_MainTex", [[{{_w.File("p.png", DownloadWorld.Png())}}]], function() calls = calls + 1 end)
                mat:SetTextureByUrl("_Other", [[{{_w.Folder.Combine("absent.png")}}]], function() calls = calls + 1 end)
                """);
            _w.StepUntil(() => (long)env.DoString("return calls")[0]! == 2);
            _w.Settle();

            Assert.Equal(2L, env.DoString("return calls")[0]);
            Assert.Equal(3, material.GetTexture("_MainTex")!.width);
            // Has to be read before the environment is disposed, so that the zero shows the
            // downloads' own release and not the effect of disposal.
            Assert.Equal(0, env.CallbackCount);
            Assert.Empty(_w.Exceptions);
        }
        finally
        {
            // Sits in a finally block so that a failed assert does not leave the environment open.
            env.Dispose();
        }
        Assert.True(env.IsDisposed);
    }
}
