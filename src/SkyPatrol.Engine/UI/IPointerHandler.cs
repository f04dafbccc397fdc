using System.Numerics;

namespace SkyPatrol.Engine.UI;

/// <summary>
/// Pointer callbacks the interface delivers to components on the widget a finger pressed (or the mouse points at).
/// Implement the ones you need; a component implementing this makes its widget a hit target.
/// </summary>
public interface IPointerHandler
{
    /// <summary>Pressed (true) or released (false), wherever the finger is when it lifts.</summary>
    void OnPointerPress(bool isDown) { }
    /// <summary>Pressed and released over the same widget.</summary>
    void OnPointerClick() { }
    /// <summary>A second click on the same widget soon after the first (after that click's OnPointerClick).</summary>
    void OnPointerDoubleClick() { }
    /// <summary>The finger moved while holding this widget; delta in interface units, y up.</summary>
    void OnPointerDrag(Vector2 delta) { }
    /// <summary>A drag ended (finger lifted or cancelled).</summary>
    void OnPointerDragEnd() { }
    /// <summary>The mouse moved onto (true) or off (false) the widget.</summary>
    void OnPointerHover(bool isOver) { }
}
