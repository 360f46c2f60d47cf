/*
 * Turns one level's data into a tree of nodes under a new root and returns the record the game
 * keeps of it. Build lays the track, then the scenery, then the objects through the builder each
 * kind names, and the finish last. The object builders share one KindBuild, whose lists they fill
 * and whose links run once the last object stands, so the record is put together only after that.
 * Box only draws; the parts that are stood on or hit get their colliders in separate steps.
 */
using System.Numerics;
using Tally.Game.Kits;
using Tally.Game.LevelFiles;
using Tally.Game.Track;
using Tally.Game.Track.Kinds;
using Tally.Game.Ui;

namespace Tally.Game.Scenes;

/// <summary>Builds one level's nodes from its file: track, objects, finish line and finish path.</summary>
public static class LevelBuilder
{
    /// <summary>
    /// The finish line and the finish blocks are measured from this width. Track boxes take theirs
    /// from the level's file, so changing it does not widen the track.
    /// </summary>
    public const float TrackWidth = 12f;
    public const int ObjectLayer = 11;
    /// <summary>
    /// One mesh serves every Box node and the node's scale gives the size, so a child hung under
    /// such a node would be stretched with it.
    /// </summary>
    private static readonly Mesh UnitBox = Mesh.Box(1f);

    public static Levels Build(Engine engine, Node parent, LevelData data, int index, Looks look)
    {
        var root = Child(engine, parent, $"Level {index + 1}", Vector3.Zero);
        var start = Child(engine, root, "StartingPoint", data.start);

        var trackRoot = Child(engine, root, "Track", Vector3.Zero);
        var paint = TrackPaint(data, look);
        foreach (var box in data.track)
            Track(engine, trackRoot, box, paint);
        Scenery(engine, root, data, look);

        var kinds = new KindBuild(engine, Child(engine, root, "Objects", Vector3.Zero), look);
        foreach (var o in data.objects)
        {
            // An object of an unknown kind is passed over without a message, and the rest of the
            // level is still built.
            if (TrackKinds.Named(o.kind) is not { } kind)
                continue;
            var built = kind.build(kinds, o);
            // Set after the builder has finished, so tag and layer replace what it put on the
            // returned node; nodes below that one are not touched here.
            built.tag = kind.rule.tag;
            built.layer = ObjectLayer;
        }
        // Must follow the loop: a link may need an object that stands later in the file, such as
        // the gate a button opens.
        kinds.Link();

        var finish = FinishPath(engine, root, data.finish, look);
        // ToArray copies the lists, so an obstacle added to kinds after this point would not reach
        // the record.
        return new Levels
        {
            levelObj = root,
            startingPoint = start.transform,
            obstacles = kinds.obstacles.ToArray(),
            subtract_obstacles = kinds.subtracts.ToArray(),
            levelSkyBoxColor = data.fogColor,
            levelSkyBox_material = Material.Sky(data.skyTop, data.skyHorizon, data.fogColor),
            FinishPath = finish,
            maxAirTime = data.maxAirTime,
        };
    }

    /// <summary>
    /// The position is relative to the parent: it is set before parenting, and false keeps the
    /// local values as they are.
    /// </summary>
    internal static Node Child(Engine engine, Node parent, string name, Vector3 localPosition)
    {
        var n = new Node(engine, name);
        n.transform.localPosition = localPosition;
        n.transform.SetParent(parent.transform, false);
        return n;
    }

    internal static Node Box(Engine engine, Node parent, string name, Vector3 position, Vector3 size, Material material)
    {
        var n = Child(engine, parent, name, position);
        n.transform.localScale = size;
        var r = n.AddComponent<MeshRenderer>();
        r.mesh = UnitBox;
        r.sharedMaterial = material;
        return n;
    }

    /// <summary>
    /// The length aimed at; Track adjusts it so that whole slabs fill the stretch.
    /// </summary>
    private const float SegmentLength = 6f;

    /// <summary>
    /// One long collider per stretch (seams between tiles make a sliding avatar hop), drawn as
    /// alternating slabs with curbs so the run reads as speed.
    /// </summary>
    private static void Track(Engine engine, Node parent, TrackBox box, (Material track, Material trackAlt, Material trackEdge, Material pillar) look)
    {
        var ground = Child(engine, parent, "Ground", box.position);
        ground.AddComponent<BoxCollider>().size = box.size;

        float start = box.position.Z - box.size.Z * 0.5f;
        // A stretch of 20 gives 3 slabs of about 6.67. One of 2 rounds to 0, and Max lifts that to
        // a single slab of 2, which also keeps the division below from dividing by zero.
        int count = Math.Max(1, (int)MathF.Round(box.size.Z / SegmentLength));
        float length = box.size.Z / count;
        float half = box.size.X * 0.5f;
        // Taking off 0.08 leaves a thin visible gap between slabs, while the one collider runs
        // across it unbroken.
        var slab = new Vector3(box.size.X, box.size.Y, length - 0.08f);
        var curb = new Vector3(0.4f, 0.45f, length - 0.08f);
        for (int i = 0; i < count; i++)
        {
            float z = start + (i + 0.5f) * length;
            Box(engine, parent, "Slab", new Vector3(box.position.X, box.position.Y, z), slab, i % 2 == 0 ? look.track : look.trackAlt);
            // Centred 0.15 outside the edge and 0.4 wide, the curb overlaps the slab by 0.05, so
            // no slit shows between them.
            Box(engine, parent, "Curb", new Vector3(box.position.X - half - 0.15f, box.position.Y + box.size.Y * 0.5f + 0.05f, z), curb, look.trackEdge);
            Box(engine, parent, "Curb", new Vector3(box.position.X + half + 0.15f, box.position.Y + box.size.Y * 0.5f + 0.05f, z), curb, look.trackEdge);
            // Slabs 2, 6, 10 and so on get a pillar, so a stretch of fewer than three has none. At
            // 40 high and centred 20.5 down, its top ends 0.5 below the box's centre.
            if (i % 4 == 2)
                Box(engine, parent, "Pillar", new Vector3(box.position.X, box.position.Y - 20.5f, z), new Vector3(1.6f, 40f, 1.6f), look.pillar);
        }
    }

    /// <summary>The level's own track colours where its file gives them, the game's elsewhere.</summary>
    private static (Material track, Material trackAlt, Material trackEdge, Material pillar) TrackPaint(LevelData data, Looks look)
    {
        // A level colour makes a new material with the basic one's texture, leaving the shared one
        // unchanged. Without a colour the shared material itself is used, so recolouring that
        // still reaches the track.
        Material Tinted(Material basic, Color? colour) => colour is { } c
            ? new Material(c, basic.name + " " + data.file) { texture = basic.texture }
            : basic;
        return (Tinted(look.track, data.trackColor), Tinted(look.trackAlt, data.trackAltColor), Tinted(look.trackEdge, data.trackEdgeColor), look.pillar);
    }

    /// <summary>Floating cubes either side of the track, in the level's colours, for depth.</summary>
    private static void Scenery(Engine engine, Node root, LevelData data, Looks look)
    {
        var scenery = Child(engine, root, "Scenery", Vector3.Zero);
        // The seed comes from the level's data, so a level gets the same cubes at each build: a
        // name of 7 letters and a line at 120.6 give 55433 + 120 = 55553. Adding or reordering a
        // draw below moves the cubes that follow.
        var rng = new Random(data.name.Length * 7919 + (int)data.finish.lineZ);
        // Max needs at least one track box and throws on an empty list.
        float end = data.track.Max(t => t.position.Z + t.size.Z * 0.5f);
        for (int k = 0; k < 90; k++)
        {
            float side = rng.Next(2) == 0 ? -1f : 1f;
            // Centres lie 9 to 33 to either side, between -8 and 14 in height, and from 10 before
            // zero to 10 past the track's end.
            var at = new Vector3(side * (9f + rng.NextSingle() * 24f), -8f + rng.NextSingle() * 22f, -10f + rng.NextSingle() * (end + 20f));
            var cube = Box(engine, scenery, "Float", at, new Vector3(0.8f + rng.NextSingle() * 2.4f), look.scenery[rng.Next(look.scenery.Length)]);
            cube.transform.localEulerAngles = new Vector3(rng.NextSingle() * 360f, rng.NextSingle() * 360f, rng.NextSingle() * 360f);
        }
    }

    private const float BlockHeight = 3.2f;

    /// <summary>
    /// A finish block's number, flat on the top of its front face; <see cref="FinishLabelFit"/> then
    /// keeps it in the part of the face the camera sees.
    /// </summary>
    private static TextLabel FaceLabel(Engine engine, Node block, Vector3 blockSize, float fontSize)
    {
        // Measured down from the top edge: a margin of 0.3, then the numerals' height above their
        // origin, which grows with the font size.
        float y = blockSize.Y / 2 - 0.3f - fontSize * DigitFont.labelNumerals.above;
        var label = Child(engine, block, "Label", new Vector3(0, y, -blockSize.Z / 2 - FinishLabelFit.Lift)).AddComponent<TextLabel>();
        label.fontSize = fontSize;
        label.color = Color.white;
        label.faceCamera = false;
        return label;
    }

    private static FinishPath FinishPath(Engine engine, Node root, FinishData f, Looks look)
    {
        var line = Child(engine, root, "FinishLine", new Vector3(0, 0, f.lineZ));
        line.tag = "Finish";
        line.layer = ObjectLayer;
        var lineTrigger = line.AddComponent<BoxCollider>();
        lineTrigger.isTrigger = true;
        // Half the height of 6, so the trigger stands on the ground instead of reaching below it.
        lineTrigger.center = new Vector3(0, 3, 0);
        lineTrigger.size = new Vector3(TrackWidth, 6, 0.5f);
        const int squares = 12;
        // Twelve squares of width 1 run from x -5.5 to 5.5 in two rows, half a unit before and
        // behind the line.
        for (int i = 0; i < squares; i++)
            for (int row = 0; row < 2; row++)
                Box(engine, line, "Checker", new Vector3(-TrackWidth / 2 + (i + 0.5f) * TrackWidth / squares, 0.02f, (row - 0.5f) * 1f),
                    new Vector3(TrackWidth / squares, 0.06f, 1f), (i + row) % 2 == 0 ? look.checkerDark : look.checkerLight);

        var pathNode = Child(engine, root, "FinishPath", Vector3.Zero);
        var endingPath = Child(engine, pathNode, "EndingPath", f.endingPath);
        var finishPoint = Child(engine, pathNode, "FinishPoint", f.finishPoint);
        var blocks = new EndingColliders[f.blocks];
        var blockSize = new Vector3(TrackWidth - 0.4f, BlockHeight, 1.4f);
        // The mesh has the block's real size and the node stays unscaled, so the label below it is
        // not stretched; renderer and collider share it.
        var blockMesh = Mesh.Box(blockSize);
        FinishLabelFit? nearer = null;
        // One slot more than the numbered blocks, for the last block.
        var fits = new FinishLabelFit[f.blocks + 1];
        for (int k = 0; k < f.blocks; k++)
        {
            var at = new Vector3(f.endingPath.X, BlockHeight / 2, f.endingPath.Z + 4f + k * f.blockSpacing);
            var b = Child(engine, pathNode, $"Block {k + 1}", at);
            b.tag = "EndingCubes";
            b.layer = ObjectLayer;
            var r = b.AddComponent<MeshRenderer>();
            r.mesh = blockMesh;
            r.sharedMaterial = k % 2 == 0 ? look.finishA : look.finishB;
            var shape = b.AddComponent<MeshCollider>();
            shape.sharedMesh = blockMesh;
            shape.isTrigger = true;
            var fracture = b.AddComponent<MeshFracture>();
            fracture.cuts = new Vector3(6, 2, 1);
            var label = FaceLabel(engine, b, blockSize, 1.9f);
            var block = new EndingColliders { tmpText = label, forceToApply = f.forceToApply };
            b.AddComponent(block);
            blocks[k] = block;
            // The initialiser reads nearer before the assignment replaces it, so each fit points
            // to the block in front and the first holds null.
            nearer = fits[k] = b.AddComponent(new FinishLabelFit { label = label, nearer = nearer, size = blockSize, maxSize = 1.9f });
        }
        // A last block no number can afford, past the numbered ones: however big the number grows,
        // the finish run ends on the path instead of running off its end.
        var end = Child(engine, pathNode, "Last Block", new Vector3(f.endingPath.X, 2.4f, f.endingPath.Z + 4f + f.blocks * f.blockSpacing));
        // This block is tagged like the others but is left out of the path's endingColliders,
        // which holds the numbered blocks only.
        end.tag = "EndingCubes";
        end.layer = ObjectLayer;
        var endSize = new Vector3(TrackWidth - 0.4f, 4.8f, 2f);
        var endMesh = Mesh.Box(endSize);
        var endRenderer = end.AddComponent<MeshRenderer>();
        endRenderer.mesh = endMesh;
        endRenderer.sharedMaterial = look.finishEnd;
        var endShape = end.AddComponent<MeshCollider>();
        endShape.sharedMesh = endMesh;
        endShape.isTrigger = true;
        end.AddComponent<MeshFracture>();
        var endLabel = FaceLabel(engine, end, endSize, 2.2f);
        endLabel.text = "MAX";
        end.AddComponent(new EndingColliders { tmpText = endLabel, textValue = int.MaxValue, stopsEveryNumber = true, forceToApply = f.forceToApply });
        // With no numbered blocks, nearer is still null here and this fit is the only one.
        fits[f.blocks] = end.AddComponent(new FinishLabelFit { label = endLabel, nearer = nearer, size = endSize, maxSize = 2.2f });
        pathNode.AddComponent(new FinishLabels { fits = fits });

        var path = new FinishPath
        {
            startingNumber = f.startingNumber,
            multiplyerAfter = f.multiplyerAfter,
            endingColliders = blocks,
            endingPath = endingPath.transform,
            finishPoint = finishPoint.transform,
        };
        pathNode.AddComponent(path);
        return path;
    }
}
