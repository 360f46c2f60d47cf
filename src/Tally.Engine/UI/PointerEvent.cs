using System.Numerics;

namespace Tally;

/// <summary>
/// One pointer's press, drag or release, in canvas units. <see cref="isOverPressTarget"/> tells
/// whether the widget that took the press is still the one under the pointer.
/// </summary>
public readonly record struct PointerEvent(int pointerId, Vector2 position, Vector2 pressPosition, bool isOverPressTarget);

/// <summary>
/// A component that takes pointer presses. A press goes to the first enabled handler on the hit
/// widget's node or its ancestors; that handler then gets the drags and the release of the press.
/// </summary>
public interface IPointerHandler
{
    void OnPointerDown(PointerEvent e);
    void OnPointerDrag(PointerEvent e);

    /// <summary>Also sent, not over the target, when the press is cancelled.</summary>
    void OnPointerUp(PointerEvent e);
}
