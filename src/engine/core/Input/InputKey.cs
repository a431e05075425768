namespace Kelto.Engine;

/// <summary>The keys the engine tracks.</summary>
public enum InputKey
{
    Up = 0,
    Down = 1,
    Left = 2,
    Right = 3,
    W = 4,
    A = 5,
    S = 6,
    D = 7,
    Space = 8,
    Escape = 9,
    Enter = 10,
}
