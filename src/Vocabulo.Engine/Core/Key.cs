namespace Vocabulo.Engine;

public enum Key
{
    None, Escape, Enter, Space, Backspace, Left, Right, Up, Down, F1, F2, F3, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Pause,
}
