namespace Vorna.Engine.Fonts;

/// <summary>A glyph placed by <see cref="FontSet.Layout"/>: pixels from the top left of the text.</summary>
/// <param name="Face">The face that has the glyph; null when no face has it (drawn as a box).</param>
/// <param name="Size">The face's pixel height to draw the glyph at, so every face shows the same em size.</param>
/// <param name="Shift">Vertical offset that puts this face's baseline on the line's baseline.</param>
/// <param name="FakeBold">No bold face was found: the regular glyph is drawn thickened.</param>
public readonly record struct PlacedGlyph(FontFace? Face, int Codepoint, float X, float Y, float Size, float Shift, float Advance, bool FakeBold);
