namespace Kestrune.Engine;

/// <summary>Letter keys a game can give meanings to (panel shortcuts such as R for retry), and the Left and Right
/// arrow keys. Hosts report presses of them.</summary>
public enum Key
{
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Left, Right,
}
