/*
 * Keeps held state and one-frame edges for keys and three pointer buttons, and exposes them to
 * game code through a static reader. Press and release calls change the held state and record an
 * edge only when that state really changes. EndFrame then drops the edges and scroll, so it has to
 * run after the game has read them and before the next frame's input arrives.
 */
using System.Numerics;

namespace Quillary.Engine.Scene;

/// <summary>Keys the game and hosts know. Hosts map their native codes onto these.</summary>
public enum Key
{
    None,
    Escape, Enter, Space, Backspace, Tab,
    Left, Right, Up, Down,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    /// <summary>
    /// Shares the value 1 with Escape, so the two are one key in the sets. A member added after it
    /// without a value would get 2 and collide with Enter.
    /// </summary>
    Back = Escape,
}

/// <summary>
/// Pointer and key state of the current frame. Hosts write it before the frame; the game reads it
/// through <see cref="Input"/>. Per-frame edges clear at the end of each frame.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _pressed = [];
    private readonly HashSet<Key> _released = [];
    /// <summary>
    /// Valid button indexes are 0 to 2; others throw IndexOutOfRangeException.
    /// </summary>
    private readonly bool[] _button = new bool[3];
    private readonly bool[] _buttonDown = new bool[3];
    private readonly bool[] _buttonUp = new bool[3];

    public Vector2 PointerPosition { get; private set; }
    public float ScrollDelta { get; set; }

    public void SetPointer(Vector2 position) => PointerPosition = position;

    public void PressButton(int button = 0)
    {
        // A repeated press while held is ignored, so GetButtonDown is true only in the frame where
        // the press began.
        if (_button[button]) return;
        _button[button] = true;
        _buttonDown[button] = true;
    }

    public void ReleaseButton(int button = 0)
    {
        if (!_button[button]) return;
        _button[button] = false;
        _buttonUp[button] = true;
    }

    public void PressKey(Key key)
    {
        // A press and release within one frame leave the key not held, yet both GetKeyDown and
        // GetKeyUp report true until EndFrame.
        if (_held.Add(key)) _pressed.Add(key);
    }

    public void ReleaseKey(Key key)
    {
        if (_held.Remove(key)) _released.Add(key);
    }

    public bool GetKey(Key key) => _held.Contains(key);
    public bool GetKeyDown(Key key) => _pressed.Contains(key);
    public bool GetKeyUp(Key key) => _released.Contains(key);
    public bool GetButton(int button) => _button[button];
    public bool GetButtonDown(int button) => _buttonDown[button];
    public bool GetButtonUp(int button) => _buttonUp[button];

    internal void EndFrame()
    {
        // Held keys, held buttons and the pointer position carry over to the next frame.
        _pressed.Clear();
        _released.Clear();
        Array.Clear(_buttonDown);
        Array.Clear(_buttonUp);
        ScrollDelta = 0;
    }
}

/// <summary>The running world's input.</summary>
public static class Input
{
    /// <summary>
    /// Answers when no world is current: nothing held, pointer at zero.
    /// </summary>
    private static readonly InputState Idle = new();
    /// <summary>
    /// Resolved on each read, so a change of World.Current takes effect at once.
    /// </summary>
    private static InputState State => World.Current?.Input ?? Idle;

    public static Vector2 PointerPosition => State.PointerPosition;
    public static bool GetKey(Key key) => State.GetKey(key);
    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);
    public static bool GetMouseButton(int button) => State.GetButton(button);
    public static bool GetMouseButtonDown(int button) => State.GetButtonDown(button);
    public static bool GetMouseButtonUp(int button) => State.GetButtonUp(button);
    public static float ScrollDelta => State.ScrollDelta;
}
