using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;
using RTexture = Raylib_cs.Texture2D;

namespace Tally.Desktop.Render;

/// <summary>
/// The raylib calls the canvas draws with, one method each. The canvas renderer holds the plain
/// ones (<see cref="CanvasCalls"/>); something that wants to see every call, as a bench drawing the
/// same picture again does, stands in for them for a frame.
/// </summary>
public interface ICanvasCalls
{
    void BeginScissor(Rectangle clip);
    void EndScissor();
    void Rect(Rectangle dest, RColor color);
    void Rounded(Rectangle dest, float roundness, RColor color);

    /// <summary>The outline of a rounded rect, <paramref name="thickness"/> pixels wide, drawn inwards.</summary>
    void RoundedLines(Rectangle dest, float roundness, float thickness, RColor color);
    void Turned(Rectangle dest, Vector2 origin, float degrees, RColor color);
    void Texture(RTexture texture, Rectangle source, Rectangle dest, Vector2 origin, float degrees, RColor color);
    void Circle(Vector2 centre, float radius, RColor color);

    /// <summary><paramref name="text"/> is UTF-8 ending in its NUL, as raylib reads it.</summary>
    void Text(RFont font, ReadOnlySpan<byte> text, Vector2 at, float size, float spacing, RColor color);
}
