using System.Numerics;

namespace Tally;

/// <summary>
/// One graphic to draw this frame: its rect on the canvas, the scale of its frame (for text and
/// corner radii), its final colour (own colour x selectable tint, faded by the canvas groups above
/// it) and that fade alone in <see cref="alpha"/>, for widgets that draw in colours of their own.
/// </summary>
public readonly record struct UiDrawItem(Graphic graphic, Rect rect, Vector2 scale, Color color, float alpha, bool raycastable);
