namespace Platform;

/// <summary>Keyboard keys the game can read. At most 64 values: a frame's held keys are one bit each.</summary>
public enum Key
{
    Left, Right, Up, Down, A, D, W, S, Space, Escape, Enter,
    Q, E, R, F, G, P, M, N, Tab, Backspace, LeftShift, RightShift, LeftControl, RightControl,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}
