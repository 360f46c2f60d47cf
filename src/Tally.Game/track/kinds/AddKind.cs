/*
 * Defines the add gate as a track kind: the fields a level may give it, how its nodes are built,
 * what happens on contact and how a bot reckons with it. Build makes the trigger and one of three
 * looks, then attaches the gate component that Enter later finds on the touched node. Enter and
 * the bot rule apply the same test, so a change to one must be made in the other.
 */
using System.Globalization;
using System.Numerics;
using Tally.Game.Kits;
using Tally.Game.LevelFiles;
using Tally.Game.Platform;
using Tally.Game.Player;
using Tally.Game.Scenes;
using Tally.Game.Ui;

namespace Tally.Game.Track.Kinds;

/// <summary>A gate that adds its number when the avatar's number is at least as large, and breaks it otherwise.</summary>
public static class AddKind
{
    /// <summary>
    /// Must stay above Kind: static fields are initialised in the order they are written, and Kind
    /// copies this reference, which would still be null if the two changed places.
    /// </summary>
    public static readonly ContactRule Rule = new("Add") { enter = Enter };

    public static readonly TrackKind Kind = new()
    {
        name = "add",
        fields = [new("number", required: true), new("shatter"), new("digits"), new("move"), new("duration"), new("delay")],
        build = Build,
        rule = Rule,
        bot = new(static c =>
        {
            // An equal number passes, as in Enter: 5 at a gate of 5 becomes 10, while 4 is refused
            // and left unchanged.
            if (c.n < c.o.number)
                return false;
            c.n += c.o.number;
            return true;
        }),
    };

    private static void Enter(PlayerController p, Collider other)
    {
        var gate = other.node.GetComponent<AddObstacle>()!;
        if (p.currentNumber >= gate.text_number)
        {
            // The sum is stored before ChangNubmer is handed it. Being unchecked, an integer sum
            // beyond the type's range wraps round instead of throwing.
            p.currentNumber = unchecked(p.currentNumber + gate.text_number);
            p.ChangNubmer(p.currentNumber, true);
            gate.DestroyObstacle();
        }
        else
        {
            p.StartCoroutine(p.StopGameAndBreakPlayer(null, false));
        }
    }

    private static Node Build(KindBuild b, LevelObject o)
    {
        var engine = b.engine;
        var look = b.look;
        var gate = LevelBuilder.Child(engine, b.parent, $"Add {o.number}", o.position);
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
        // Digits win over shatter when a level sets both; with neither, the gate is a plain panel
        // with a label.
        if (o.digits)
        {
            // The gate reads its number from its digit meshes: one mesh named by the whole number,
            // or one child per digit, laid out left to right.
            var font = DigitFont.Create(o.size.Y * 0.55f, 0.3f);
            string digits = o.number.ToString(CultureInfo.InvariantCulture);
            var corner = new Vector3(-font.MeasureWidth(digits) * 0.5f, -font.height * 0.5f, 0);
            if (digits.Length == 1)
            {
                // A single digit's mesh sits on the gate node itself, so the node is moved to
                // centre the glyph and the trigger is moved back by the same amount. The trigger
                // thus stays centred on the level's position, and the lock mark, placed from the
                // trigger's centre, follows it.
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
            // A gate 4 wide and 3 high gives pieces 1 by 1, with column centres at -1.5, -0.5, 0.5
            // and 1.5. Each box is drawn at 96% of its cell, which leaves thin gaps between the
            // pieces.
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
                    var piece = LevelBuilder.Child(engine, gate, "Piece", Vector3.Zero);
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
                    // Kinematic bodies and trigger shapes keep the wall standing and let the
                    // avatar pass into it. Renderer, shape and body are added together, so one
                    // index means the same piece in all three arrays.
                    body.isKinematic = true;
                    body.mass = 0.3f;
                    bodies.Add(body);
                }
            add.toBeDestroyed = true;
            add.obstacle_rigidbodies = bodies.ToArray();
            add.obstacle_colliders = shapes.ToArray();
            add.obstacle_meshRenderers = renderers.ToArray();
            add.forceToApply = 150;
            add.tmpText = KindParts.GateLabel(engine, gate, o);
        }
        else
        {
            LevelBuilder.Box(engine, gate, "Panel", Vector3.Zero, new Vector3(o.size.X, o.size.Y, 0.12f), look.canAdd);
            add.tmpText = KindParts.GateLabel(engine, gate, o);
        }
        add.cannotAddMark = LockMark(engine, gate, trigger.center, o.size, look);
        // Attached only now, with its fields filled and its digits, pieces, label and mark in
        // place, so whatever it reads on waking is already there.
        gate.AddComponent(add);
        b.obstacles.Add(gate);
        // Comes after the single-digit shift above, so it finds the gate at its final position.
        KindParts.SlideIfMoved(gate, o);
        return gate;
    }

    /// <summary>
    /// One mesh shared by every add gate's mark, so it must not be altered for a single gate; size
    /// is set by the mark's node instead.
    /// </summary>
    private static readonly Mesh LockMesh = Mesh.FromBoxes(
    [
        new BoxPart(new Vector3(0, -0.22f, 0), new Vector3(1f, 0.78f, 0.22f)), // body
        new BoxPart(new Vector3(-0.33f, 0.32f, 0), new Vector3(0.18f, 0.5f, 0.16f)), // shackle
        new BoxPart(new Vector3(0.33f, 0.32f, 0), new Vector3(0.18f, 0.5f, 0.16f)),
        new BoxPart(new Vector3(0, 0.6f, 0), new Vector3(0.84f, 0.17f, 0.16f)),
    ], "Lock");

    /// <summary>
    /// A padlock astride the gate's top edge, shown while the avatar's number is too small for it: large
    /// enough to read from afar, and clear of the gate's number below it.
    /// </summary>
    private static Node LockMark(Engine engine, Node gate, Vector3 centre, Vector3 size, Looks look)
    {
        // One unit for a gate 4 high, held between 0.4 and 2 for low and tall gates. At 4 high the
        // mark's origin is 2.1 above the centre and the scaled lock spans about 1.28 to 3.02,
        // across the gate's top edge at 2. The -0.3 in z brings it in front of the panel.
        float unit = Math.Clamp(size.Y / 4f, 0.4f, 2f);
        var mark = LevelBuilder.Child(engine, gate, "CannotAddMark", centre + new Vector3(0, size.Y * 0.5f + 0.1f * unit, -0.3f));
        mark.transform.localScale = new Vector3(unit * 1.35f);
        var r = mark.AddComponent<MeshRenderer>();
        r.mesh = LockMesh;
        r.sharedMaterial = look.cannotAddMark;
        // Starts hidden; the gate component receives the node as cannotAddMark.
        mark.SetActive(false);
        return mark;
    }
}
