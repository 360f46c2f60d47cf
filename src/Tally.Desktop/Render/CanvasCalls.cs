/*
 * Passes each canvas drawing call straight to raylib, adding only the conversions raylib's
 * signatures need. It keeps no state, so the one shared instance serves every caller.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;
using RTexture = Raylib_cs.Texture2D;

namespace Tally.Desktop.Render;

/// <summary>The canvas's raylib calls as they are.</summary>
public sealed unsafe class CanvasCalls : ICanvasCalls
{
    public static readonly CanvasCalls Plain = new();

    /// <summary>
    /// Scissor takes whole pixels, and the casts cut fractions off: a clip at 10.7, 20.9 wide,
    /// starts at 10 and is 20 wide.
    /// </summary>
    public void BeginScissor(Rectangle clip) => Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, (int)clip.Width, (int)clip.Height);

    public void EndScissor() => Raylib.EndScissorMode();

    public void Rect(Rectangle dest, RColor color) => Raylib.DrawRectangleRec(dest, color);

    /// <summary>
    /// Zero segments leaves raylib to choose how finely to round the corners.
    /// </summary>
    public void Rounded(Rectangle dest, float roundness, RColor color) => Raylib.DrawRectangleRounded(dest, roundness, 0, color);

    public void RoundedLines(Rectangle dest, float roundness, float thickness, RColor color) =>
        Raylib.DrawRectangleRoundedLinesEx(dest, roundness, 0, thickness, color);

    /// <summary>
    /// The origin is the pivot, measured from the rect's top left, and lands on dest's X and Y: a
    /// 40 by 20 rect with origin (20, 10) turns about its centre.
    /// </summary>
    public void Turned(Rectangle dest, Vector2 origin, float degrees, RColor color) => Raylib.DrawRectanglePro(dest, origin, degrees, color);

    public void Texture(RTexture texture, Rectangle source, Rectangle dest, Vector2 origin, float degrees, RColor color) =>
        Raylib.DrawTexturePro(texture, source, dest, origin, degrees, color);

    public void Circle(Vector2 centre, float radius, RColor color) => Raylib.DrawCircleV(centre, radius, color);

    public void Text(RFont font, ReadOnlySpan<byte> text, Vector2 at, float size, float spacing, RColor color)
    {
        // Only a pointer is passed, without the length, so raylib reads on until the NUL that the
        // text must end with.
        fixed (byte* p = text)
            Raylib.DrawTextEx(font, (sbyte*)p, at, size, spacing, color);
    }
}
