/*
 * Takes a snapshot of the engine's renderers, canvas draw list and camera, then times a loop that
 * only replays it through raylib. Engine reads and coordinate conversions are finished before the
 * clock first starts, so they don't count towards the times. Each mesh is reduced to a cube the
 * size of its bounds, whatever its real shape.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Tally.Desktop;

/// <summary>
/// The yardstick of the frame bench: what the last game frame showed (every visible box with its
/// transform and colour, the camera, the canvas's panels and labels) drawn again with plain raylib
/// calls and nothing of the engine around them, for as many frames as the game was timed.
/// </summary>
internal static class BareRaylibLoop
{
    private readonly record struct Box(Matrix4x4 transform, Vector3 centre, Vector3 size, Raylib_cs.Color color);

    private readonly record struct Label(string text, Vector2 at, float size, Raylib_cs.Color color);

    private readonly record struct Panel(Rectangle rect, Raylib_cs.Color color);

    public static List<double> Run(Engine engine, Viewport vp, int frames, out int boxCount)
    {
        var boxes = new List<Box>();
        var renderers = engine.render.renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.mesh is not { triangleCount: > 0 } mesh || r.sharedMaterial is not { } mat || !r.IsAlive)
                continue;
            // raylib's matrix calls take the transpose of the GL layout.
            boxes.Add(new Box(Matrix4x4.Transpose(Mirror.ToGl(r.localToWorldMatrix)), Mirror.Point(mesh.bounds.center), mesh.bounds.size, Mirror.ToRaylib(mat.color)));
        }
        boxCount = boxes.Count;
        var labels = new List<Label>();
        var panels = new List<Panel>();
        foreach (var item in engine.ui.BuildDrawList())
        {
            // Canvas units to window pixels: with vp.x 100 and a scale of 2, an item at x 10 and
            // 50 wide starts at 120 and is 100 wide.
            var rect = new Rectangle(vp.x + item.rect.x * vp.canvasScale, vp.y + item.rect.y * vp.canvasScale, item.rect.width * vp.canvasScale, item.rect.height * vp.canvasScale);
            // Graphics that are neither Text nor Image are left out. Splitting the two kinds means
            // that labels are later drawn over all panels, whatever their order in the draw list.
            if (item.graphic is Text t)
                labels.Add(new Label(t.text, new Vector2(rect.X, rect.Y), t.fontSize * vp.canvasScale, Mirror.ToRaylib(item.color)));
            else if (item.graphic is Image)
                panels.Add(new Panel(rect, Mirror.ToRaylib(item.color)));
        }
        var cam = engine.render.mainCamera;
        // Without a main camera the view is from the origin along +Z with a field of view of 60.
        var eye = cam?.transform.position ?? Vector3.Zero;
        var rot = cam?.transform.rotation ?? Quaternion.Identity;
        // raylib wants a target point rather than a direction, hence the eye plus one unit
        // forward.
        var camera = new Camera3D(Mirror.Point(eye), Mirror.Point(eye + Vector3.Transform(Vector3.UnitZ, rot)),
            Mirror.Point(Vector3.Transform(Vector3.UnitY, rot)), cam?.fieldOfView ?? 60f, CameraProjection.Perspective);
        var sky = Mirror.ToRaylib(engine.render.fogColor is var f ? new Color(f.X, f.Y, f.Z, 1f) : Color.white);

        var times = new List<double>(frames);
        var clock = new Stopwatch();
        // Closing the window ends the run early, so the list can hold fewer times than frames
        // asked for.
        for (int frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
        {
            clock.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(sky);
            Raylib.BeginMode3D(camera);
            foreach (var b in boxes)
            {
                // Push and pop keep one box's matrix from carrying over into the next.
                Rlgl.PushMatrix();
                Rlgl.MultMatrixf(b.transform);
                Raylib.DrawCubeV(b.centre, b.size, b.color);
                Rlgl.PopMatrix();
            }
            Raylib.EndMode3D();
            foreach (var p in panels)
                Raylib.DrawRectangleRec(p.rect, p.color);
            foreach (var l in labels)
                Raylib.DrawText(l.text, (int)l.at.X, (int)l.at.Y, (int)l.size, l.color);
            Raylib.EndDrawing();
            // Read after EndDrawing, so the buffer swap and any wait for the display are included.
            times.Add(clock.Elapsed.TotalMilliseconds);
        }
        return times;
    }
}
