/*
 * Chooses which part of a text's line sits on its anchor.
 */
namespace Glowboard.Engine.Rendering;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}
