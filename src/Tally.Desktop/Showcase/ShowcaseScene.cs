/*
 * Builds a demonstration scene in code, along with the engine-wide look it is seen in. Build sets
 * sky, fog and ambient light, then has one helper lay out each part, and ends with the camera, the
 * director and the canvas. The helpers for the speed pad and the number return what
 * ShowcaseDirector animates, while the crate's helper fills the fragment list that ShowcaseDebris
 * blasts and resets. The track's top surface lies at y = 0 and runs towards positive z, and the
 * other parts are placed by that.
 */
using System.Numerics;

namespace Tally.Desktop.Showcase;

/// <summary>
/// The platform showcase (<c>--showcase</c>): what the window can draw and run, without the game. A
/// track of boxes running into fog under a sky gradient, a lit 3D number, gates, a speed pad, a
/// crate that blows apart under the physics, sparkles, a label and the canvas widgets.
/// </summary>
public static class ShowcaseScene
{
    /// <summary>Makes the showcase the program's only scene.</summary>
    public static void Register(Engine engine) => engine.scenes.Register(0, "Showcase", Build);

    /// <summary>
    /// The gates take their post and panel positions from this width as well, so changing it moves
    /// them along with the curbs. The speed pad and the scenery have fixed sizes and distances that
    /// would need checking by hand.
    /// </summary>
    public const float TrackWidth = 7f;
    public const float SegmentLength = 8f;
    public const float TrackLength = 420f;

    public static readonly Color SkyTop = new(0.22f, 0.42f, 0.92f);
    public static readonly Color Horizon = new(0.99f, 0.80f, 0.72f);
    public static readonly Color Ground = new(0.72f, 0.58f, 0.72f);

    public static void Build(Scene scene)
    {
        var engine = scene.engine;
        var look = engine.render;
        look.skybox = Material.Sky(SkyTop, Horizon, Ground);
        look.fog = true;
        look.fogMode = FogMode.Linear;
        // Fog takes the sky's horizon colour, so the far track melts into the sky instead of
        // ending at a visible edge.
        look.fogColor = new Vector4(Horizon.r, Horizon.g, Horizon.b, 1f);
        look.fogStartDistance = 18f;
        // Linear fog is half thick midway, at 84 units, and complete at 150, well short of the
        // track's far end at 420.
        look.fogEndDistance = 150f;
        look.ambientLight = new Color(0.44f, 0.42f, 0.56f);

        // A fixed seed gives the same scenery on each run. Adding, removing or reordering draws in
        // BuildScenery shifts every cube placed after the change.
        var rng = new Random(7);

        var sun = scene.CreateRoot("Sun");
        sun.transform.localEulerAngles = new Vector3(48f, 28f, 0f);
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.95f, 0.86f);
        light.intensity = 0.72f;

        BuildTrack(scene, rng);
        BuildScenery(scene, rng);
        var pad = BuildSpeedPad(scene);
        BuildGates(scene);
        var number = BuildNumber(scene);
        BuildDebris(scene);

        // The director sways the rig, while the camera below it holds the downward tilt. Keeping
        // the two on separate nodes lets the position be animated without touching the view angle.
        var rig = scene.CreateRoot("CameraRig");
        rig.transform.localPosition = new Vector3(0f, 5.6f, -5.5f);
        var camNode = Child(rig, "Main Camera");
        camNode.tag = Camera.MainCameraTag;
        camNode.transform.localEulerAngles = new Vector3(17f, 0f, 0f);
        var cam = camNode.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        // The far plane lies beyond the fog's end, so what it cuts off has already faded out
        // fully.
        cam.farClipPlane = 400f;

        var director = scene.CreateRoot("Director").AddComponent<ShowcaseDirector>();
        // ShowcaseDirector reads the resting positions of the number and the rig in its Start, so
        // both are placed before they are handed over.
        director.number = number.transform;
        director.speedPad = pad;
        director.cameraRig = rig.transform;

        ShowcaseUi.Build(scene);
    }

    private static void BuildTrack(Scene scene, Random rng)
    {
        var track = scene.CreateRoot("Track");
        var tiles = Texture2D.Tiles(Color.white, new Color(0.8f, 0.78f, 0.9f), cells: 4);
        var laneA = new Material(new Color(0.92f, 0.9f, 0.98f), "Lane A") { texture = tiles };
        var laneB = new Material(new Color(0.84f, 0.82f, 0.95f), "Lane B") { texture = tiles };
        var curb = new Material(new Color(0.48f, 0.36f, 0.86f), "Curb");
        var pillar = new Material(new Color(0.62f, 0.55f, 0.82f), "Pillar");
        // Each slab is 0.12 shorter than its segment, which leaves a thin gap that marks the
        // joints.
        var slab = Mesh.Box(new Vector3(TrackWidth, 0.6f, SegmentLength - 0.12f));
        var curbMesh = Mesh.Box(new Vector3(0.45f, 0.5f, SegmentLength - 0.12f));
        var pillarMesh = Mesh.Box(new Vector3(1.4f, 40f, 1.4f));

        int i = 0;
        // Starting 12 units behind the origin puts track under and behind the camera at z = -5.5.
        // The loop makes 54 segments, the last from 412 to 420.
        for (float z = -12f; z < TrackLength; z += SegmentLength, i++)
        {
            float zc = z + SegmentLength * 0.5f;
            // The slab is 0.6 thick and centred at -0.3, so its top is at y = 0. The two lane
            // materials alternate by segment.
            var segment = Box(track, "Segment", slab, i % 2 == 0 ? laneA : laneB, new Vector3(0, -0.3f, zc));
            segment.AddComponent<BoxCollider>().size = slab.bounds.size;
            // Curbs are centred 3.7 from the middle and 0.45 wide, so the inner face at 3.475
            // overlaps the slab's edge at 3.5 and shows no crack.
            Box(track, "Curb L", curbMesh, curb, new Vector3(-TrackWidth * 0.5f - 0.2f, 0.05f, zc));
            Box(track, "Curb R", curbMesh, curb, new Vector3(TrackWidth * 0.5f + 0.2f, 0.05f, zc));
            // One segment in three gets a pillar, starting with the second. Its centre at -20.6
            // and height of 40 put its top at -0.6, right against the slab's underside.
            if (i % 3 == 1)
                Box(track, "Pillar", pillarMesh, pillar, new Vector3(0, -20.6f, zc));
        }
        _ = rng;
    }

    private static void BuildScenery(Scene scene, Random rng)
    {
        var root = scene.CreateRoot("Scenery");
        Color[] palette =
        [
            new(1f, 0.55f, 0.62f), new(0.55f, 0.78f, 1f), new(1f, 0.83f, 0.45f),
            new(0.62f, 0.9f, 0.75f), new(0.78f, 0.62f, 1f),
        ];
        // The 320 cubes share five materials and one mesh; their variety comes from the
        // transforms.
        var materials = palette.Select((c, k) => new Material(c, $"Float {k}")).ToArray();
        var cube = Mesh.Box(1f);
        for (int k = 0; k < 320; k++)
        {
            float side = rng.Next(2) == 0 ? -1f : 1f;
            // Centres keep at least 7 from the middle. The largest cube, just under 3.2 a side,
            // reaches about 2.8 from its centre at any rotation, so it stays clear of the curbs,
            // which end at 3.925.
            var pos = new Vector3(side * (7f + rng.NextSingle() * 26f), -6f + rng.NextSingle() * 20f, -4f + rng.NextSingle() * 330f);
            var n = Box(root, "Float", cube, materials[rng.Next(materials.Length)], pos);
            n.transform.localScale = new Vector3(0.6f + rng.NextSingle() * 2.6f);
            n.transform.localEulerAngles = new Vector3(rng.NextSingle() * 360f, rng.NextSingle() * 360f, rng.NextSingle() * 360f);
        }
    }

    private static Material BuildSpeedPad(Scene scene)
    {
        var arrows = Texture2D.Chevrons(new Color(1f, 0.95f, 0.55f), new Color(1f, 0.55f, 0.2f), count: 2);
        var mat = new Material(Color.white, "Speed pad") { texture = arrows, emission = new Color(0.18f, 0.1f, 0.02f) };
        var pad = scene.CreateRoot("SpeedPad");
        // Half the pad's 0.06 thickness, so it rests on the track's surface.
        pad.transform.localPosition = new Vector3(0, 0.03f, 26f);
        // The arrows point along u, the box's local x: turn it so x runs down the track.
        pad.transform.localEulerAngles = new Vector3(0, -90f, 0);
        var r = pad.AddComponent<MeshRenderer>();
        // After the turn, the 5 units of x lie along the track and the 3.2 of z across it.
        r.mesh = Mesh.Box(new Vector3(5f, 0.06f, 3.2f));
        r.sharedMaterial = mat;
        // The caller needs this very material, since the director scrolls the arrows by changing
        // its texture offset.
        return mat;
    }

    private static void BuildGates(Scene scene)
    {
        Gate(scene, "Gate +25", "+25", 40f, new Color(0.25f, 0.6f, 1f));
        Gate(scene, "Gate x2", "x2", 72f, new Color(0.2f, 0.85f, 0.5f));
        Gate(scene, "Gate ÷2", "÷2", 104f, new Color(1f, 0.35f, 0.4f));
    }

    private static void Gate(Scene scene, string name, string label, float z, Color tint)
    {
        var gate = scene.CreateRoot(name);
        gate.transform.localPosition = new Vector3(0, 0, z);
        var post = new Material(Color.Lerp(tint, Color.white, 0.25f), name + " posts");
        var postMesh = Mesh.Box(new Vector3(0.5f, 4.2f, 0.5f));
        // Posts are 0.5 wide, so an inset of 0.25 sets their outer faces flush with the track's
        // edges at 3.5. Half of the 4.2 height as y stands them on the ground.
        Box(gate, "Post L", postMesh, post, new Vector3(-TrackWidth * 0.5f + 0.25f, 2.1f, 0));
        Box(gate, "Post R", postMesh, post, new Vector3(TrackWidth * 0.5f - 0.25f, 2.1f, 0));
        var glass = new Material(tint.WithAlpha(0.38f), name + " glass") { transparent = true, doubleSided = true };
        // The panel is 6 wide and so exactly fills the space between the posts' inner faces at -3
        // and 3.
        Box(gate, "Panel", Mesh.Box(new Vector3(TrackWidth - 1f, 3.6f, 0.08f)), glass, new Vector3(0, 1.9f, 0));

        var font = new GlyphFont(height: 1.5f, depth: 0.3f);
        var text = Child(gate, "Number");
        // Moving the text left by half its measured width centres it on the gate, and the negative
        // z brings it to the camera's side of the glass.
        text.transform.localPosition = new Vector3(-font.MeasureWidth(label) * 0.5f, 1.2f, -0.2f);
        font.CreateNodes(text, label, new Material(Color.white, name + " digits") { emission = new Color(0.15f, 0.15f, 0.15f) });
    }

    /// <summary>
    /// Returns the holder rather than the digits: the director bobs and turns the holder, and the
    /// digits, label and sparkle emitter follow as its children. The digits' own offset centres
    /// them, so the turn is about the middle of the number.
    /// </summary>
    private static Node BuildNumber(Scene scene)
    {
        var font = new GlyphFont(height: 1.7f, depth: 0.6f);
        const string value = "128";
        var holder = scene.CreateRoot("Number");
        holder.transform.localPosition = new Vector3(0, 0.05f, 3.6f);
        var digits = Child(holder, "Digits");
        digits.transform.localPosition = new Vector3(-font.MeasureWidth(value) * 0.5f, 0, 0);
        var mat = new Material(new Color(1f, 0.42f, 0.22f), "Player") { emission = new Color(0.12f, 0.04f, 0.0f) };
        font.CreateNodes(digits, value, mat);

        var label = Child(holder, "Label");
        label.transform.localPosition = new Vector3(0, 2.45f, 0);
        var text = label.AddComponent<TextLabel>();
        text.text = "you";
        text.fontSize = 0.5f;
        text.color = Color.white;

        var sparkles = Child(holder, "Sparkles");
        sparkles.transform.localPosition = new Vector3(0, 0.2f, 0);
        // Pitching the emitter back by 90 degrees points its forward axis up; the crate's dust is
        // turned the same way.
        sparkles.transform.localEulerAngles = new Vector3(-90f, 0, 0);
        var ps = sparkles.AddComponent<ParticleSystem>();
        ps.shape = ParticleShape.Cone;
        ps.radius = 1.4f;
        ps.angle = 20f;
        // At 40 a second, living 0.9 to 1.8 seconds, between 36 and 72 sparkles are alive once the
        // flow is steady.
        ps.rateOverTime = 40f;
        ps.startLifetime = new FloatRange(0.9f, 1.8f);
        ps.startSpeed = new FloatRange(1f, 2.6f);
        ps.startSize = new FloatRange(0.18f, 0.42f);
        ps.startColor = new ColorRange(new Color(1f, 0.95f, 0.6f), new Color(1f, 0.7f, 0.45f));
        ps.endAlpha = 0f;
        ps.endSize = 0.4f;
        // Sparkles already in the air stay where they are when the number bobs, since they move in
        // world space.
        ps.simulationSpace = ParticleSpace.World;
        ps.material = new Material(Color.white, "Sparkle") { unlit = true, transparent = true };
        return holder;
    }

    private static void BuildDebris(Scene scene)
    {
        const int side = 3;
        const float piece = 0.55f, gap = 0.02f;
        var crate = scene.CreateRoot("Crate");
        crate.transform.localPosition = new Vector3(-1.6f, 0f, 15f);
        var debris = crate.AddComponent<ShowcaseDebris>();
        var mesh = Mesh.Box(piece);
        Material[] looks =
        [
            new(new Color(1f, 0.42f, 0.22f), "Crate A"),
            new(new Color(1f, 0.72f, 0.28f), "Crate B"),
        ];
        // Three pieces of 0.55 and two gaps of 0.02 make 1.69, the crate's full width.
        float span = side * piece + (side - 1) * gap;
        for (int x = 0; x < side; x++)
            for (int y = 0; y < side; y++)
                for (int z = 0; z < side; z++)
                {
                    // Pieces sit 0.57 apart. Across x and z the centres come to -0.57, 0 and 0.57,
                    // around the crate's middle; in y they start at 0.285, which holds the lowest
                    // layer 0.01 above the track so that it does not start in contact.
                    var local = new Vector3(x, y, z) * (piece + gap) + new Vector3(piece * 0.5f - span * 0.5f, piece * 0.5f + 0.01f, piece * 0.5f - span * 0.5f);
                    // The parity of the three indices gives neighbours that share a face different
                    // colours, like a 3D chessboard.
                    var n = Box(crate, "Fragment", mesh, looks[(x + y + z) % 2], local);
                    n.AddComponent<BoxCollider>().size = new Vector3(piece);
                    var body = n.AddComponent<Rigidbody>();
                    body.mass = 0.3f;
                    // ShowcaseDebris records each fragment's home in its Start, so the list has to
                    // be filled, with the pieces in place, before then.
                    debris.fragments.Add(body);
                }

        // A puff of small cubes at each blast.
        var dust = Child(crate, "Dust");
        dust.transform.localPosition = new Vector3(0, 0.6f, 0);
        dust.transform.localEulerAngles = new Vector3(-90f, 0, 0);
        var ps = dust.AddComponent<ParticleSystem>();
        // The puff waits for ShowcaseDebris to call Play at each blast and does not repeat by
        // itself.
        ps.playOnAwake = false;
        ps.loop = false;
        ps.duration = 1f;
        ps.renderMode = ParticleRenderMode.Cube;
        ps.shape = ParticleShape.Cone;
        ps.angle = 55f;
        ps.radius = 0.5f;
        ps.rateOverTime = 0f;
        // With the steady rate at zero, this burst of 36 at time zero supplies the whole puff. Its
        // cubes live 1.4 seconds at most, so they are gone before the next blast, about 3.2
        // seconds later.
        ps.bursts.Add(new ParticleBurst(0f, 36));
        ps.startLifetime = new FloatRange(0.8f, 1.4f);
        ps.startSpeed = new FloatRange(3f, 7f);
        ps.startSize = new FloatRange(0.1f, 0.22f);
        ps.startRotationSpeed = new FloatRange(90f, 480f);
        ps.startColor = new ColorRange(new Color(1f, 0.85f, 0.55f), new Color(1f, 0.6f, 0.3f));
        ps.gravityModifier = 1f;
        ps.endSize = 0.3f;
        ps.simulationSpace = ParticleSpace.World;
        debris.dust = ps;
    }

    private static Node Child(Node parent, string name)
    {
        var n = new Node(parent.engine, name);
        n.transform.SetParent(parent.transform, false);
        return n;
    }

    /// <summary>
    /// Adds a visible mesh and nothing more; callers that need physics add the collider and body to
    /// the returned node. The position is relative to the parent.
    /// </summary>
    private static Node Box(Node parent, string name, Mesh mesh, Material material, Vector3 position)
    {
        var n = Child(parent, name);
        n.transform.localPosition = position;
        var r = n.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
        return n;
    }
}
