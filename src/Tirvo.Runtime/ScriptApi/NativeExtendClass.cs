// Extension operations on engine objects: get-or-add a component, fill a material's texture or an
// audio source's clip from a URL with a callback at the end, find an animator's animation-state
// listeners, and the awaiter that makes any engine asynchronous operation awaitable. The URL forms
// log their own failures ("Load texture ..."/"Load audioclip ..."), then call the callback once; an
// exception of the callback reaches the engine log on the main thread, never the caller.
// Depends on DownloadHelper, LuaHelperCallback, Interaction (AnimatorStateListener) and the engine's
// Core, Rendering, Audio, Animation and Diagnostics.
using System.Runtime.CompilerServices;
using Tirvo.Engine.Animation;
using Tirvo.Engine.Audio;
using Tirvo.Engine.Core;
using Tirvo.Engine.Diagnostics;
using Tirvo.Engine.Rendering;
using Tirvo.Runtime.Interaction;

namespace Tirvo.Runtime.ScriptApi;

/// <summary>Extension operations on scene objects, materials, audio sources, animators and asynchronous operations.</summary>
public static class NativeExtendClass
{
    /// <summary>The first component of <paramref name="componentType"/> (or a derived type) on <paramref name="gameObject"/>, added when there is none.</summary>
    public static Component GetOrAddComponent(this SceneObject gameObject, Type componentType)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        ArgumentNullException.ThrowIfNull(componentType);
        return gameObject.GetComponent(componentType) ?? gameObject.AddComponent(componentType);
    }

    /// <summary>The first component of type <typeparamref name="T"/> on <paramref name="gameObject"/>, added when there is none.</summary>
    public static T GetOrAddComponent<T>(this SceneObject gameObject) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        return gameObject.GetComponent<T>() ?? gameObject.AddComponent<T>();
    }

    /// <summary>Downloads <paramref name="url"/> as a texture into the property <paramref name="keyword"/> (none on a failed download), then calls <paramref name="callback"/>.</summary>
    public static void SetTextureByUrl(this Material material, string keyword, string url, Action? callback) =>
        LuaHelperCallback.Observe(SetTexture(material, keyword, url, callback));

    /// <summary>Downloads <paramref name="url"/> as the source's clip (none on a failed download; playback is not started), then calls <paramref name="callback"/>.</summary>
    public static void SetClipByUrl(this AudioSource audioSource, string url, Action? callback) =>
        LuaHelperCallback.Observe(SetClip(audioSource, url, callback));

    /// <summary>The animator's first <see cref="AnimatorStateListener"/>, or null.</summary>
    public static AnimatorStateListener? GetStateMachineBehaviour(this Animator animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        return animator.GetBehaviour<AnimatorStateListener>();
    }

    /// <summary>All of the animator's <see cref="AnimatorStateListener"/> instances in the engine's order, as a new array.</summary>
    public static AnimatorStateListener[] GetStateMachineBehaviours(this Animator animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        return animator.GetBehaviours<AnimatorStateListener>();
    }

    /// <summary>An awaiter that completes when <paramref name="asyncOp"/> does (at once when it has already); the outcome is read from the operation.</summary>
    public static TaskAwaiter GetAwaiter(this AsyncOperation asyncOp)
    {
        ArgumentNullException.ThrowIfNull(asyncOp);
        var source = new TaskCompletionSource();
        if (asyncOp.isDone)
        {
            source.SetResult();
            return source.Task.GetAwaiter();
        }
        asyncOp.completed += _ =>
        {
            // Engine operations complete on the main thread; one that did not still resumes its awaiters there.
            if (MainThread.IsCurrent) source.TrySetResult();
            else MainThread.Post(() => source.TrySetResult());
        };
        return source.Task.GetAwaiter();
    }

    private static async Task SetTexture(Material material, string keyword, string url, Action? callback)
    {
        LuaHelperCallback.Hold(callback);
        try
        {
            try
            {
                var texture = await DownloadHelper.LoadTexture2DByUrl(url);
                material.SetTexture(keyword, texture);
            }
            catch (Exception ex)
            {
                Log.Error($"Load texture {url} Failed! \n {ex}");
            }
            callback?.Invoke();
        }
        finally
        {
            LuaHelperCallback.Release(callback);
        }
    }

    private static async Task SetClip(AudioSource audioSource, string url, Action? callback)
    {
        LuaHelperCallback.Hold(callback);
        try
        {
            try
            {
                var clip = await DownloadHelper.LoadAudioClipByUrl(url);
                audioSource.clip = clip;
            }
            catch (Exception ex)
            {
                Log.Error($"Load audioclip {url} Failed! \n {ex}");
            }
            callback?.Invoke();
        }
        finally
        {
            LuaHelperCallback.Release(callback);
        }
    }
}
