/*
 * Each drawing method forwards its arguments to the wrapped inner calls first, so the frame is
 * still drawn, and then appends a Call holding the same arguments to one shared list. Call.Replay
 * later turns such an entry back into the matching call on whichever ICanvasCalls it is given.
 * List order is drawing order, and scissor begins and ends are entries too, so replaying from
 * first to last repeats both the layering and the clipping.
 */
using System.Numerics;
using Raylib_cs;
using Tally.Desktop.Render;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;
using RTexture = Raylib_cs.Texture2D;

namespace Tally.Desktop.Bench;

/// <summary>Stands in for the canvas's raylib calls for a frame: makes each, and keeps it with everything it was given.</summary>
internal sealed class CanvasRecorder(ICanvasCalls inner) : ICanvasCalls
{
    public ICanvasCalls inner { get; } = inner;

    /// <summary>
    /// Names the call to repeat and so how the shared fields of Call are read: amount is the
    /// roundness for the rounded kinds and the degrees for Turned and Texture.
    /// </summary>
    public enum Kind
    {
        Scissor,
        EndScissor,
        Rect,
        Rounded,

        /// <summary>source.Width holds the thickness.</summary>
        RoundedLines,
        Turned,
        Texture,
        /// <summary>
        /// rect holds the centre in X and Y and the radius in Width; a radius of 5 at (10, 20) is
        /// kept as (10, 20, 5, 5).
        /// </summary>
        Circle,

        /// <summary>rect holds the position, the size (width) and the spacing (height).</summary>
        Text,
    }

    /// <summary>One call, to be made again.</summary>
    public readonly record struct Call(
        Kind kind,
        Rectangle rect,
        Rectangle source = default,
        Vector2 origin = default,
        float amount = 0,
        RColor color = default,
        RTexture texture = default,
        RFont font = default,
        byte[]? text = null)
    {
        /// <summary>
        /// Textures and fonts are kept as raylib's handle structs, not their pixels, so they must
        /// still be loaded when this runs. A new Kind needs a case here, as an unmatched one draws
        /// nothing and raises no error.
        /// </summary>
        public void Replay(ICanvasCalls to)
        {
            switch (kind)
            {
                case Kind.Scissor: to.BeginScissor(rect); break;
                case Kind.EndScissor: to.EndScissor(); break;
                case Kind.Rect: to.Rect(rect, color); break;
                case Kind.Rounded: to.Rounded(rect, amount, color); break;
                case Kind.RoundedLines: to.RoundedLines(rect, amount, source.Width, color); break;
                case Kind.Turned: to.Turned(rect, origin, amount, color); break;
                case Kind.Texture: to.Texture(texture, source, rect, origin, amount, color); break;
                case Kind.Circle: to.Circle(new Vector2(rect.X, rect.Y), rect.Width, color); break;
                case Kind.Text: to.Text(font, text, new Vector2(rect.X, rect.Y), rect.Width, rect.Height, color); break;
            }
        }
    }

    /// <summary>
    /// Grows by one entry per call and is not emptied by this class. Replaying into this same
    /// recorder while enumerating the list would add to it and make the enumeration throw.
    /// </summary>
    public readonly List<Call> calls = new();

    public void BeginScissor(Rectangle clip)
    {
        inner.BeginScissor(clip);
        calls.Add(new Call(Kind.Scissor, clip));
    }

    public void EndScissor()
    {
        inner.EndScissor();
        calls.Add(new Call(Kind.EndScissor, default));
    }

    public void Rect(Rectangle dest, RColor color)
    {
        inner.Rect(dest, color);
        calls.Add(new Call(Kind.Rect, dest, color: color));
    }

    public void Rounded(Rectangle dest, float roundness, RColor color)
    {
        inner.Rounded(dest, roundness, color);
        calls.Add(new Call(Kind.Rounded, dest, color: color, amount: roundness));
    }

    public void RoundedLines(Rectangle dest, float roundness, float thickness, RColor color)
    {
        inner.RoundedLines(dest, roundness, thickness, color);
        // A thickness of 2 travels as source (0, 0, 2, 0), and Replay reads it back from
        // source.Width.
        calls.Add(new Call(Kind.RoundedLines, dest, source: new Rectangle(0, 0, thickness, 0), color: color, amount: roundness));
    }

    public void Turned(Rectangle dest, Vector2 origin, float degrees, RColor color)
    {
        inner.Turned(dest, origin, degrees, color);
        calls.Add(new Call(Kind.Turned, dest, origin: origin, amount: degrees, color: color));
    }

    public void Texture(RTexture texture, Rectangle source, Rectangle dest, Vector2 origin, float degrees, RColor color)
    {
        inner.Texture(texture, source, dest, origin, degrees, color);
        calls.Add(new Call(Kind.Texture, dest, source, origin, degrees, color, texture));
    }

    public void Circle(Vector2 centre, float radius, RColor color)
    {
        inner.Circle(centre, radius, color);
        calls.Add(new Call(Kind.Circle, new Rectangle(centre, radius, radius), color: color));
    }

    public void Text(RFont font, ReadOnlySpan<byte> text, Vector2 at, float size, float spacing, RColor color)
    {
        inner.Text(font, text, at, size, spacing, color);
        // The span is valid only during this call and cannot be stored in a Call, so its bytes are
        // copied, which allocates an array for each text drawn.
        calls.Add(new Call(Kind.Text, new Rectangle(at, size, spacing), color: color, font: font, text: text.ToArray()));
    }
}
