using System.Numerics;

namespace Tirvo.Engine.Ui;

/// <summary>Where the UI event system reads the pointer each frame: the window's mouse, or a stand-in that tests drive.</summary>
public interface IPointerSource
{
    /// <summary>False while there is no pointer to read (no window yet): the event system then does nothing.</summary>
    bool present { get; }

    /// <summary>The pointer in screen pixels, origin bottom-left.</summary>
    Vector2 position { get; }

    /// <summary>Whether button <paramref name="button"/> (0 left, 1 right, 2 middle) is held.</summary>
    bool IsDown(int button);

    /// <summary>Whether button <paramref name="button"/> went down since the previous frame, even if it is up again now.</summary>
    bool WentDown(int button) => false;

    /// <summary>Whether button <paramref name="button"/> went up since the previous frame, even if it is down again now.</summary>
    bool WentUp(int button) => false;

    /// <summary>The wheel movement since the last call, in notches; reading it clears it.</summary>
    Vector2 TakeScroll();
}
