// Keyboard keys that the engine's per-frame key test knows. The window backend maps them to the
// native library's key codes; headless runs and tests name them directly.
namespace Tirvo.Engine.Core;

/// <summary>A keyboard key for <see cref="Input.GetKeyDown(KeyCode)"/>.</summary>
public enum KeyCode
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space,
    Escape,
    Return,
    UpArrow,
    DownArrow,
    LeftArrow,
    RightArrow,
}
