/*
 * Checks that StillPicture asks for a new drawing when the scene it fingerprints has changed or
 * after Forget, and otherwise keeps the old one. Scene builds a small world, and Painter shows it
 * frame by frame and counts how often NeedsDrawing says yes. The first frame counts as a drawing,
 * so a test settles that count before it changes something and looks for the next one.
 */
using System.Numerics;
using Tally.Desktop.Render;

namespace Tally.Game.Tests;

public sealed class StillPictureTests
{
    /// <summary>Stands in for the window's painter: draws the picture into its texture only when told to.</summary>
    private sealed class Painter
    {
        /// <summary>
        /// Keeps the last fingerprint from frame to frame, so one painter must hold on to one
        /// instance.
        /// </summary>
        private readonly StillPicture _picture = new();
        /// <summary>
        /// A running total that is not reset, so expected counts include the earlier drawings.
        /// </summary>
        public int drawn;

        public void Frame(Engine e)
        {
            // Asking also records: a second call with an equal fingerprint answers no, without a
            // separate call to report the drawing. The size stays at 540 by 960, so only the scene
            // can alter the result.
            if (_picture.NeedsDrawing(StillPicture.Fingerprint(e.render, 540, 960)))
                drawn++;
        }

        public void OverlayClosed() => _picture.Forget();
    }

    private sealed class Scene
    {
        public readonly Engine engine = new();
        public readonly Camera camera;
        public readonly MeshRenderer box, other;
        public readonly TextLabel label;
        public readonly ParticleSystem sparks;

        public Scene()
        {
            camera = engine.CreateNode("Camera").AddComponent<Camera>();
            camera.transform.position = new Vector3(0, 4, -8);
            // One instance serves both boxes, so recolouring it through one box changes the other
            // too.
            var shared = new Material(Color.red);
            box = Box("Box", shared, new Vector3(0, 0, 5));
            other = Box("Other", shared, new Vector3(2, 0, 9));
            label = engine.CreateNode("Label").AddComponent<TextLabel>();
            label.text = "240";
            sparks = engine.CreateNode("Sparks").AddComponent<ParticleSystem>();
            // With no start on awake and a rate of zero, particles come only from an explicit
            // Emit.
            sparks.playOnAwake = false;
            sparks.rateOverTime = 0;
        }

        private MeshRenderer Box(string name, Material m, Vector3 at)
        {
            var r = engine.CreateNode(name).AddComponent<MeshRenderer>();
            r.mesh = Mesh.Box(1f);
            r.sharedMaterial = m;
            r.transform.position = at;
            return r;
        }
    }

    [Fact]
    public void The_picture_behind_an_overlay_is_drawn_once_while_nothing_moves()
    {
        var s = new Scene();
        var painter = new Painter();
        for (int i = 0; i < 5; i++)
            painter.Frame(s.engine);
        Assert.Equal(1, painter.drawn);

        // Closed and opened again, the texture may hold another picture: draw afresh.
        painter.OverlayClosed();
        // The scene is as before, so this drawing is due to Forget alone.
        painter.Frame(s.engine);
        Assert.Equal(2, painter.drawn);
    }

    /// <summary>
    /// Each name needs its case in the switch below; one without a case changes nothing and fails
    /// with the count still at 1.
    /// </summary>
    public static TheoryData<string> Changes() => new()
    {
        "camera moves", "camera turns", "camera zooms", "object moves", "object turns", "object hidden",
        "shared material recoloured", "mesh swapped", "mesh rebuilt", "sparks fly", "label changes", "fog",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_picture_is_drawn_again_when_anything_behind_the_overlay_changes(string change)
    {
        var s = new Scene();
        var painter = new Painter();
        painter.Frame(s.engine);
        // The second frame shows the scene has settled, so the later rise to 2 comes from the
        // change.
        painter.Frame(s.engine);
        Assert.Equal(1, painter.drawn);

        switch (change)
        {
            case "camera moves": s.camera.transform.position += new Vector3(0, 0, 0.01f); break;
            case "camera turns": s.camera.transform.localEulerAngles = new Vector3(0.5f, 0, 0); break;
            case "camera zooms": s.camera.fieldOfView += 1; break;
            case "object moves": s.other.transform.position += new Vector3(0.01f, 0, 0); break;
            case "object turns": s.box.transform.localEulerAngles = new Vector3(0, 3, 0); break;
            case "object hidden": s.box.node.SetActive(false); break;
            case "shared material recoloured": s.box.sharedMaterial!.color = Color.green; break;
            case "mesh swapped": s.box.mesh = Mesh.Box(new Vector3(1, 2, 1)); break;
            // The same Mesh object gets new data, so comparing mesh references alone would miss
            // this.
            case "mesh rebuilt": s.box.mesh!.SetData([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], null, null, [0, 2, 1]); break;
            case "sparks fly": s.sparks.Emit(3); break;
            case "label changes": s.label.text = "270"; break;
            case "fog": s.engine.render.fogEndDistance -= 5; break;
        }
        painter.Frame(s.engine);
        Assert.Equal(2, painter.drawn);
        painter.Frame(s.engine);
        Assert.Equal(2, painter.drawn);
    }

    [Fact]
    public void Moving_sparks_keep_the_picture_redrawn_every_frame_and_still_ones_do_not()
    {
        var s = new Scene();
        s.sparks.startSpeed = 3f;
        s.sparks.Emit(5);
        var painter = new Painter();
        for (int i = 0; i < 4; i++)
        {
            // Moving the sparks before each frame gives every one of the four frames a new
            // fingerprint.
            s.sparks.Simulate(1 / 60f);
            painter.Frame(s.engine);
        }
        Assert.Equal(4, painter.drawn);
        // A paused game: the sparks hang where they are.
        painter.Frame(s.engine);
        Assert.Equal(4, painter.drawn);
    }
}
