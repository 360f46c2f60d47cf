namespace Tally.Desktop.Input;

/// <summary>
/// The letterboxed 9:16 picture inside the window, in window pixels. The UI canvas (1080x1920
/// reference) and the 3D view are both drawn into it; bars outside it stay dark.
/// </summary>
public readonly record struct Viewport(float x, float y, float width, float height)
{
    public const float Aspect = 9f / 16f;

    public static Viewport Fit(int windowWidth, int windowHeight)
    {
        float w = windowWidth, h = windowHeight;
        if (w <= 0 || h <= 0)
            return new Viewport(0, 0, 1, 1);
        if (w / h > Aspect)
        {
            float pw = h * Aspect;
            return new Viewport((w - pw) / 2f, 0, pw, h);
        }
        float ph = w / Aspect;
        return new Viewport(0, (h - ph) / 2f, w, ph);
    }

    /// <summary>Canvas units (1080 wide) per window pixel is the inverse of this.</summary>
    public float canvasScale => width / 1080f;

    public System.Numerics.Vector2 WindowToCanvas(System.Numerics.Vector2 p) =>
        new((p.X - x) / canvasScale, (p.Y - y) / canvasScale);

    public bool Contains(System.Numerics.Vector2 p) => p.X >= x && p.Y >= y && p.X < x + width && p.Y < y + height;
}
