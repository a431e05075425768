namespace Kelto.Engine.UI;

/// <summary>Horizontal placement of a label's lines in its rectangle; lines are always centred vertically.</summary>
public enum TextAlignment
{
    Left = 0,
    Center = 1,
    Right = 2,
}
