namespace Vocabulo.Engine;

public enum Key
{
    None, Escape, Enter, Space, Backspace, Left, Right, Up, Down, F1, F2, F3, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Tab, F11,
    /// <summary>The digit keys of the top row (the keypad's give the same).</summary>
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Pause,
}
