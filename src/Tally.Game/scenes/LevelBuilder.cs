using System.Globalization;
using System.Numerics;
using Tally.Game.Kits;
using Tally.Game.LevelFiles;
using Tally.Game.Track;
using Tally.Game.Ui;

namespace Tally.Game.Scenes;

/// <summary>Builds one level's nodes from its file: track, objects, finish line and finish path.</summary>
public static class LevelBuilder
{
    public const float TrackWidth = 12f;
    public const int ObjectLayer = 11;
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

        var obstacles = new List<Node>();
        var subtracts = new List<Node>();
        var objectsRoot = Child(engine, root, "Objects", Vector3.Zero);
        var gatesById = new Dictionary<string, Node>(StringComparer.Ordinal);
        var buttons = new List<(GateObstacle button, IReadOnlyList<string> gates)>();
        foreach (var o in data.objects)
        {
            Node built;
            switch (o.kind)
            {
                case "add":
                    built = AddGate(engine, objectsRoot, o, look);
                    obstacles.Add(built);
                    break;
                case "subtract":
                    built = SubtractBlock(engine, objectsRoot, o, look);
                    subtracts.Add(built);
                    break;
                case "multiply":
                    built = NumberGate(engine, objectsRoot, o, "Multiply", "x" + o.number.ToString(CultureInfo.InvariantCulture), look.multiply);
                    built.AddComponent(new MultiplyObstacle { text_number = o.number });
                    break;
                case "divide":
                    built = NumberGate(engine, objectsRoot, o, "Divide", "÷" + o.number.ToString(CultureInfo.InvariantCulture), look.divide);
                    built.AddComponent(new DivideObstacle { text_number = o.number });
                    break;
                case "watchAd":
                    built = NumberGate(engine, objectsRoot, o, "WatchAdObstacle", "+" + o.number.ToString(CultureInfo.InvariantCulture) + " AD", look.watchAd);
                    built.AddComponent(new WatchAdObstacle { text_number = o.number });
                    break;
                case "wall":
                    built = Wall(engine, objectsRoot, o, look.wall);
                    break;
                case "gate":
                    built = Wall(engine, objectsRoot, o, look.barrier);
                    Animate(built, o, loop: false, OpenedClearOfCamera(o));
                    gatesById[o.id!] = built;
                    break;
                case "animated":
                    built = Wall(engine, objectsRoot, o, look.wall);
                    Animate(built, o, loop: true);
                    built.AddComponent(new AnimatorSetActiveDelay { delay = o.delay });
                    break;
                case "speedPad":
                    built = SpeedPad(engine, objectsRoot, o, look);
                    break;
                case "jumpRamp":
                    built = JumpRamp(engine, objectsRoot, o, look);
                    break;
                case "button":
                    built = ButtonPad(engine, objectsRoot, o, look);
                    buttons.Add((built.GetComponent<GateObstacle>()!, o.gates));
                    break;
                case "checkpoint":
                    built = Checkpoint(engine, objectsRoot, o, look);
                    break;
                case "subtractZone":
                    built = SubtractZone(engine, objectsRoot, o, look);
                    break;
                default:
                    continue;
            }
            built.layer = ObjectLayer;
            if (o.kind is "add" or "multiply" or "divide" && o.move != Vector3.Zero && !o.digits)
                Slide(built, o);
        }
        foreach (var (button, ids) in buttons)
            button.Gate = ids.Select(id => gatesById[id]).ToArray();

        var finish = FinishPath(engine, root, data.finish, look);
        return new Levels
        {
            levelObj = root,
            startingPoint = start.transform,
            obstacles = obstacles.ToArray(),
            subtract_obstacles = subtracts.ToArray(),
            levelSkyBoxColor = data.fogColor,
            levelSkyBox_material = Material.Sky(data.skyTop, data.skyHorizon, data.fogColor),
            FinishPath = finish,
            maxAirTime = data.maxAirTime,
        };
    }

    private static Node Child(Engine engine, Node parent, string name, Vector3 localPosition)
    {
        var n = new Node(engine, name);
        n.transform.localPosition = localPosition;
        n.transform.SetParent(parent.transform, false);
        return n;
    }

    private static Node Box(Engine engine, Node parent, string name, Vector3 position, Vector3 size, Material material)
    {
        var n = Child(engine, parent, name, position);
        n.transform.localScale = size;
        var r = n.AddComponent<MeshRenderer>();
        r.mesh = UnitBox;
        r.sharedMaterial = material;
        return n;
    }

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
        int count = Math.Max(1, (int)MathF.Round(box.size.Z / SegmentLength));
        float length = box.size.Z / count;
        float half = box.size.X * 0.5f;
        var slab = new Vector3(box.size.X, box.size.Y, length - 0.08f);
        var curb = new Vector3(0.4f, 0.45f, length - 0.08f);
        for (int i = 0; i < count; i++)
        {
            float z = start + (i + 0.5f) * length;
            Box(engine, parent, "Slab", new Vector3(box.position.X, box.position.Y, z), slab, i % 2 == 0 ? look.track : look.trackAlt);
            Box(engine, parent, "Curb", new Vector3(box.position.X - half - 0.15f, box.position.Y + box.size.Y * 0.5f + 0.05f, z), curb, look.trackEdge);
            Box(engine, parent, "Curb", new Vector3(box.position.X + half + 0.15f, box.position.Y + box.size.Y * 0.5f + 0.05f, z), curb, look.trackEdge);
            if (i % 4 == 2)
                Box(engine, parent, "Pillar", new Vector3(box.position.X, box.position.Y - 20.5f, z), new Vector3(1.6f, 40f, 1.6f), look.pillar);
        }
    }

    /// <summary>The level's own track colours where its file gives them, the game's elsewhere.</summary>
    private static (Material track, Material trackAlt, Material trackEdge, Material pillar) TrackPaint(LevelData data, Looks look)
    {
        Material Tinted(Material basic, Color? colour) => colour is { } c
            ? new Material(c, basic.name + " " + data.file) { texture = basic.texture }
            : basic;
        return (Tinted(look.track, data.trackColor), Tinted(look.trackAlt, data.trackAltColor), Tinted(look.trackEdge, data.trackEdgeColor), look.pillar);
    }

    /// <summary>Floating cubes either side of the track, in the level's colours, for depth.</summary>
    private static void Scenery(Engine engine, Node root, LevelData data, Looks look)
    {
        var scenery = Child(engine, root, "Scenery", Vector3.Zero);
        var rng = new Random(data.name.Length * 7919 + (int)data.finish.lineZ);
        float end = data.track.Max(t => t.position.Z + t.size.Z * 0.5f);
        for (int k = 0; k < 90; k++)
        {
            float side = rng.Next(2) == 0 ? -1f : 1f;
            var at = new Vector3(side * (9f + rng.NextSingle() * 24f), -8f + rng.NextSingle() * 22f, -10f + rng.NextSingle() * (end + 20f));
            var cube = Box(engine, scenery, "Float", at, new Vector3(0.8f + rng.NextSingle() * 2.4f), look.scenery[rng.Next(look.scenery.Length)]);
            cube.transform.localEulerAngles = new Vector3(rng.NextSingle() * 360f, rng.NextSingle() * 360f, rng.NextSingle() * 360f);
        }
    }

    private static Node AddGate(Engine engine, Node parent, LevelObject o, Looks look)
    {
        var gate = Child(engine, parent, $"Add {o.number}", o.position);
        gate.tag = "Add";
        var trigger = gate.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = o.size;

        var add = new AddObstacle
        {
            text_number = o.number,
            can_add = look.canAdd,
            canNot_add = look.canNotAdd,
            getValueFromCode = o.digits,
        };
        if (o.digits)
        {
            // The gate reads its number from its digit meshes: one mesh named by the whole number,
            // or one child per digit, laid out left to right.
            var font = DigitFont.Create(o.size.Y * 0.55f, 0.3f);
            string digits = o.number.ToString(CultureInfo.InvariantCulture);
            var corner = new Vector3(-font.MeasureWidth(digits) * 0.5f, -font.height * 0.5f, 0);
            if (digits.Length == 1)
            {
                gate.transform.localPosition = o.position + corner;
                trigger.center = -corner;
                var r = gate.AddComponent<MeshRenderer>();
                r.mesh = font.BuildMesh(digits);
                r.sharedMaterial = look.canAdd;
            }
            else
            {
                foreach (var d in font.CreateNodes(gate, digits, look.canAdd))
                    d.transform.localPosition += corner;
            }
        }
        else if (o.shatter)
        {
            // A shattering gate is a wall of pieces that fly apart when it is taken.
            const int columns = 4, rows = 3;
            var pieceSize = new Vector3(o.size.X / columns, o.size.Y / rows, 0.12f);
            var bodies = new List<Rigidbody>();
            var shapes = new List<MeshCollider>();
            var renderers = new List<MeshRenderer>();
            for (int cx = 0; cx < columns; cx++)
                for (int cy = 0; cy < rows; cy++)
                {
                    // Every piece keeps the gate's pivot, so an explosion at its node pushes it outwards.
                    var at = new Vector3(-o.size.X / 2 + (cx + 0.5f) * pieceSize.X, -o.size.Y / 2 + (cy + 0.5f) * pieceSize.Y, 0);
                    var mesh = Mesh.FromBoxes([new BoxPart(at, pieceSize * 0.96f)], "Piece");
                    var piece = Child(engine, gate, "Piece", Vector3.Zero);
                    piece.layer = MeshFracture.DebrisLayer;
                    var r = piece.AddComponent<MeshRenderer>();
                    r.mesh = mesh;
                    r.sharedMaterial = look.canAdd;
                    renderers.Add(r);
                    var shape = piece.AddComponent<MeshCollider>();
                    shape.sharedMesh = mesh;
                    shape.isTrigger = true;
                    shapes.Add(shape);
                    var body = piece.AddComponent<Rigidbody>();
                    body.isKinematic = true;
                    body.mass = 0.3f;
                    bodies.Add(body);
                }
            add.toBeDestroyed = true;
            add.obstacle_rigidbodies = bodies.ToArray();
            add.obstacle_colliders = shapes.ToArray();
            add.obstacle_meshRenderers = renderers.ToArray();
            add.forceToApply = 150;
            add.tmpText = GateLabel(engine, gate, o);
        }
        else
        {
            Box(engine, gate, "Panel", Vector3.Zero, new Vector3(o.size.X, o.size.Y, 0.12f), look.canAdd);
            add.tmpText = GateLabel(engine, gate, o);
        }
        add.cannotAddMark = LockMark(engine, gate, trigger.center, o.size, look);
        gate.AddComponent(add);
        return gate;
    }

    private static readonly Mesh LockMesh = Mesh.FromBoxes(
    [
        new BoxPart(new Vector3(0, -0.22f, 0), new Vector3(1f, 0.78f, 0.22f)), // body
        new BoxPart(new Vector3(-0.33f, 0.32f, 0), new Vector3(0.18f, 0.5f, 0.16f)), // shackle
        new BoxPart(new Vector3(0.33f, 0.32f, 0), new Vector3(0.18f, 0.5f, 0.16f)),
        new BoxPart(new Vector3(0, 0.6f, 0), new Vector3(0.84f, 0.17f, 0.16f)),
    ], "Lock");

    /// <summary>A padlock over the gate's number, shown while the avatar's number is too small for it.</summary>
    private static Node LockMark(Engine engine, Node gate, Vector3 centre, Vector3 size, Looks look)
    {
        float unit = Math.Clamp(size.Y / 4f, 0.4f, 2f);
        var mark = Child(engine, gate, "CannotAddMark", centre + new Vector3(0, size.Y * 0.5f - 0.6f * unit, -0.3f));
        mark.transform.localScale = new Vector3(unit * 0.85f);
        var r = mark.AddComponent<MeshRenderer>();
        r.mesh = LockMesh;
        r.sharedMaterial = look.cannotAddMark;
        mark.SetActive(false);
        return mark;
    }

    /// <summary>A gate panel with its label, for the gates whose number the avatar applies.</summary>
    private static Node NumberGate(Engine engine, Node parent, LevelObject o, string tag, string text, Material material)
    {
        var gate = Child(engine, parent, tag + " " + text, o.position);
        gate.tag = tag;
        var trigger = gate.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = o.size;
        Box(engine, gate, "Panel", Vector3.Zero, new Vector3(o.size.X, o.size.Y, 0.12f), material);
        GateLabel(engine, gate, o).text = text;
        return gate;
    }

    private static Node Wall(Engine engine, Node parent, LevelObject o, Material material)
    {
        var wall = Box(engine, parent, "Wall", o.position, o.size, material);
        wall.tag = "Destroy";
        wall.AddComponent<BoxCollider>().isTrigger = true;
        return wall;
    }

    /// <summary>The follow camera's eye stands about this high over the track; an opened gate rises past it.</summary>
    private const float CameraClearance = 16f;

    /// <summary>
    /// A gate that opens upwards goes on until its lower edge clears the camera, so it never hangs in
    /// the view of the track ahead; one that slides or sinks moves as written.
    /// </summary>
    private static Vector3 OpenedClearOfCamera(LevelObject o)
    {
        if (o.move.Y <= 0)
            return o.move;
        float bottom = o.position.Y - o.size.Y * 0.5f;
        return o.move with { Y = Math.Max(o.move.Y, CameraClearance - bottom) };
    }

    /// <summary>A wall that moves by its "move" offset: once (a button's gate) or back and forth.</summary>
    /// <summary>A number gate with a "move" slides there and back for ever, like a moving wall.</summary>
    private static void Slide(Node gate, LevelObject o)
    {
        Animate(gate, o, loop: true);
        gate.AddComponent(new AnimatorSetActiveDelay { delay = o.delay });
    }

    private static void Animate(Node n, LevelObject o, bool loop, Vector3? move = null)
    {
        var anim = n.AddComponent<TweenAnimation>();
        var clip = TweenClip.LocalMove(o.position + (move ?? o.move), o.duration).SetEase(Ease.InOutQuad);
        if (loop)
            clip.SetLoops(-1, LoopType.Yoyo);
        anim.Add(clip);
        anim.autoPlay = loop;
    }

    private static Node SpeedPad(Engine engine, Node parent, LevelObject o, Looks look)
    {
        // The arrows point along u, the box's own x: turn the pad so x runs down the track.
        var pad = Box(engine, parent, "SpeedPad", o.position, new Vector3(o.size.Z, 0.08f, o.size.X), look.speedPad);
        pad.transform.localEulerAngles = new Vector3(0, -90f, 0);
        pad.tag = "SpeedBoost";
        var trigger = pad.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.center = new Vector3(0, 15f, 0);
        trigger.size = new Vector3(1, 40f, 1);
        pad.AddComponent(new SpeedBoost { textureSpeed = 1.5f });
        return pad;
    }

    private static Node JumpRamp(Engine engine, Node parent, LevelObject o, Looks look)
    {
        var ramp = Child(engine, parent, "JumpRamp", o.position);
        ramp.tag = "Jump";
        var r = ramp.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Ramp(o.size);
        r.sharedMaterial = o.boost ? look.speedPad : look.ramp;
        var trigger = ramp.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = o.size + new Vector3(0, 2f, 0);
        ramp.AddComponent(new JumpObstacle { jumpHieght = o.height, boost = o.boost });
        return ramp;
    }

    private static Node ButtonPad(Engine engine, Node parent, LevelObject o, Looks look)
    {
        var pad = Box(engine, parent, "Button", o.position, new Vector3(o.size.X, 0.3f, o.size.Z), look.button);
        pad.tag = "GateOpen";
        var trigger = pad.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(1, 12f, 1);
        var anim = pad.AddComponent<TweenAnimation>();
        anim.Add(TweenClip.LocalMoveY(o.position.Y - 0.12f, 0.15f));
        pad.AddComponent<GateObstacle>();
        return pad;
    }

    private static Node Checkpoint(Engine engine, Node parent, LevelObject o, Looks look)
    {
        var cp = Child(engine, parent, "Checkpoint", o.position);
        cp.tag = "checkpoint";
        var trigger = cp.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = o.size;
        float half = o.size.X * 0.5f;
        Box(engine, cp, "PostLeft", new Vector3(-half, 0, 0), new Vector3(0.3f, o.size.Y, 0.3f), look.post);
        Box(engine, cp, "PostRight", new Vector3(half, 0, 0), new Vector3(0.3f, o.size.Y, 0.3f), look.post);
        Box(engine, cp, "Banner", new Vector3(0, o.size.Y * 0.5f - 0.4f, 0), new Vector3(o.size.X, 0.8f, 0.1f), look.checkpoint);
        var label = Child(engine, cp, "Label", new Vector3(0, o.size.Y * 0.5f - 0.4f, -0.15f)).AddComponent<TextLabel>();
        label.text = "CHECKPOINT";
        label.fontSize = 0.6f;
        label.color = Color.white;
        return cp;
    }

    private static Node SubtractZone(Engine engine, Node parent, LevelObject o, Looks look)
    {
        var zone = Box(engine, parent, "SubtractZone", o.position, new Vector3(o.size.X, 0.06f, o.size.Z), look.subtractZone);
        zone.tag = "SubtractObstacles";
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.center = new Vector3(0, 25f, 0);
        trigger.size = new Vector3(1, 50f, 1);
        return zone;
    }

    private static TextLabel GateLabel(Engine engine, Node gate, LevelObject o)
    {
        var label = Child(engine, gate, "Label", new Vector3(0, 0, -0.2f)).AddComponent<TextLabel>();
        label.fontSize = Math.Min(o.size.Y * 0.55f, 2.6f);
        label.color = Color.white;
        label.outlineColor = Theme.LabelRim;
        return label;
    }

    private static Node SubtractBlock(Engine engine, Node parent, LevelObject o, Looks look)
    {
        var block = Box(engine, parent, "Subtract", o.position, o.size, look.subtract);
        block.tag = "Subtract";
        block.AddComponent<BoxCollider>().isTrigger = true;
        var label = Child(engine, block, "Label", new Vector3(0, 0.5f + 0.9f / o.size.Y, 0)).AddComponent<TextLabel>();
        label.fontSize = 1.8f;
        label.color = Color.white;
        // White on the pale track needs its rim.
        label.outlineColor = Theme.LabelRim;
        var sub = new SubtractObstacle { label = label };
        block.AddComponent(sub);
        return block;
    }

    private const float BlockHeight = 3.2f;

    /// <summary>
    /// A finish block's number, flat on the top of its front face; <see cref="FinishLabelFit"/> then
    /// keeps it in the part of the face the camera sees.
    /// </summary>
    private static TextLabel FaceLabel(Engine engine, Node block, Vector3 blockSize, float fontSize)
    {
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
        lineTrigger.center = new Vector3(0, 3, 0);
        lineTrigger.size = new Vector3(TrackWidth, 6, 0.5f);
        const int squares = 12;
        for (int i = 0; i < squares; i++)
            for (int row = 0; row < 2; row++)
                Box(engine, line, "Checker", new Vector3(-TrackWidth / 2 + (i + 0.5f) * TrackWidth / squares, 0.02f, (row - 0.5f) * 1f),
                    new Vector3(TrackWidth / squares, 0.06f, 1f), (i + row) % 2 == 0 ? look.checkerDark : look.checkerLight);

        var pathNode = Child(engine, root, "FinishPath", Vector3.Zero);
        var endingPath = Child(engine, pathNode, "EndingPath", f.endingPath);
        var finishPoint = Child(engine, pathNode, "FinishPoint", f.finishPoint);
        var blocks = new EndingColliders[f.blocks];
        var blockSize = new Vector3(TrackWidth - 0.4f, BlockHeight, 1.4f);
        var blockMesh = Mesh.Box(blockSize);
        FinishLabelFit? nearer = null;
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
            nearer = fits[k] = b.AddComponent(new FinishLabelFit { label = label, nearer = nearer, size = blockSize, maxSize = 1.9f });
        }
        // A last block no number can afford, past the numbered ones: however big the number grows,
        // the finish run ends on the path instead of running off its end.
        var end = Child(engine, pathNode, "Last Block", new Vector3(f.endingPath.X, 2.4f, f.endingPath.Z + 4f + f.blocks * f.blockSpacing));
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
