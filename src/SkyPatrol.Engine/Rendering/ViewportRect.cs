/*
 * Holds position and size as four floats without checking their range or recording the unit, so
 * the code passing one on and the code reading it must agree on that.
 */
namespace SkyPatrol.Engine.Rendering;

/// <summary>A rectangle in normalised viewport units (0..1, origin bottom-left) or in pixels.</summary>
public struct ViewportRect : IEquatable<ViewportRect>
{
    public float X, Y, Width, Height;
    public ViewportRect(float x, float y, float w, float h) { X = x; Y = y; Width = w; Height = h; }
    public static ViewportRect Full => new(0, 0, 1, 1);
    /// <summary>
    /// Compares exactly, without tolerance, so rectangles that differ only by rounding are unequal.
    /// </summary>
    public bool Equals(ViewportRect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override bool Equals(object obj) => obj is ViewportRect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public override string ToString() => $"Rect({X}, {Y}, {Width}, {Height})";
}
