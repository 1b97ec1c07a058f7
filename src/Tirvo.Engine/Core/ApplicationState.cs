// What one world's content set on the application and subscribed to: the frame rate it asks for,
// the background setting, the focus and the focus and quit handlers.
using Tirvo.Engine.Diagnostics;

namespace Tirvo.Engine.Core;

/// <summary>The application settings and notifications of one world; <see cref="Application"/> shows the running world's.</summary>
public sealed class ApplicationState
{
    internal ApplicationState() { }

    public int targetFrameRate { get; internal set; } = -1;

    public bool runInBackground { get; set; } = true;

    public bool isFocused { get; private set; } = true;

    public event Action<bool>? focusChanged;

    public event Action? quitting;

    internal void SetFocus(bool focused)
    {
        if (isFocused == focused) return;
        isFocused = focused;
        var handlers = focusChanged;
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<bool>)h)(focused); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    internal void RaiseQuitting()
    {
        var handlers = quitting;
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action)h)(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
