using System.Numerics;
using Tally.Game.Cosmetics;
using Tally.Game.Kits;
using Tally.Game.LevelFiles;
using Tally.Game.LevelFiles.Generator;
using Tally.Game.Player;
using Tally.Game.Runs;
using Tally.Game.Track;
using Tally.Game.Ui;

namespace Tally.Game.Scenes;

/// <summary>Builds the game scene (index 1) from the level files: avatar, camera, levels, menus.</summary>
public static class GameScene
{
    public const int Index = 1;
    public const int PlayerLayer = 8;
    public const int AirCheckLayer = 10;

    // The avatar's number: a 9.6-unit glyph advances 7.8 units, which the collider table is sized for.
    private const float GlyphHeight = 9.6f;
    private const float GlyphDepth = 3.6f;
    private static readonly Vector3 NumberOrigin = new(-4.25f, -3.9f, -1.2f);

    /// <summary>Every character the avatar's number can show.</summary>
    private const string DigitCharacters = "0123456789-";

    // Digits built ahead for the number: the shipped levels' numbers reach four, and a minus sign.
    private const int ReservedDigits = 5;

    public static void Build(Scene scene, RunOptions options)
    {
        var engine = scene.engine;
        // The first build runs off the main thread in a window, while the splash uses no physics: the
        // physics library compiles its paths here rather than in the frame that switches the scene in.
        // A native build has them compiled already.
        if (!engine.options.headless && JustInTime.compiles && engine.scenes.activeSceneIndex == SplashScene.Index)
            PhysicsWorld.WarmUp();
        // Made here, off the main thread in a window, so no frame waits to mix a clip or draw an
        // icon; a headless run only keeps time with them and never reads their samples or pixels.
        if (!engine.options.headless)
        {
            GameSounds.shared.Make();
            SettingsIcons.shared.Make();
            _ = ControlsIcon.sprite.pixels;
        }
        var loadLog = new Log();
        var loadLines = new MemoryLogSink();
        loadLog.AddSink(loadLines);
        var refused = new List<string>();
        var generated = engine.services.Get<GeneratedPlay>()?.current;
        var levelData = generated is { } play ? LoadGenerated(play.level, loadLog) : [];
        if (levelData.Count == 0)
        {
            generated = null;
            levelData = LevelLoader.LoadAll(options.levelDirectory, loadLog, refused);
        }
        // The build may run off the main thread; the log is the main thread's.
        var lines = loadLines.lines.ToList();
        engine.Post(() =>
        {
            foreach (var (level, message) in lines)
                engine.log.Write(level, message);
        });
        if (options.watchLevels && generated is null)
            LevelWatcher.Build(scene, options.levelDirectory, levelData.Select(d => d.file).ToList(), refused);
        if (levelData.Count == 0)
        {
            engine.Post(() => engine.log.Error(NoLevelScreen.Message));
            NoLevelScreen.Build(scene, options.autoEnter);
            return;
        }

        if (DigitFont.problem is { } why)
            engine.Post(() => engine.log.Warning($"Digits: {why}; the block digits stand in."));

        var director = scene.CreateRoot("RunDirector").AddComponent<RunDirector>();
        director.options = options;
        var recorder = director.node.AddComponent<RunRecorder>();
        recorder.options = options;
        recorder.levels = generated is { } made
            ? [(made.level.fileName, made.level.fingerprint)]
            : levelData.Select(d => (d.file, LevelFingerprint.Of(options.levelDirectory, d.file))).ToArray();
        recorder.generated = generated?.level.id;

        var sun = scene.CreateRoot("Sun");
        sun.transform.localEulerAngles = new Vector3(52, -32, 0);
        sun.AddComponent<Light>().intensity = 0.9f;
        SoundRig.Build(scene);

        var look = new Looks();
        var player = BuildPlayer(scene, look, levelData[0].start);
        BuildCamera(scene, player);
        BuildAirCheck(scene, player);
        BuildGhost(scene, look, recorder.levels, recorder.generated, engine.services.Get<RunArchive>());

        var levelsRoot = scene.CreateRoot("Levels");
        var levels = new Levels[levelData.Count];
        for (int i = 0; i < levelData.Count; i++)
        {
            levels[i] = LevelBuilder.Build(engine, levelsRoot, levelData[i], i, look);
            // Asleep until selected: a level nobody plays costs nothing a frame and has no bodies in the world.
            levels[i].levelObj.SetActive(false);
        }

        // Enough for the longest finish path's blocks (six by two pieces each) and its last block.
        DebrisStock.Build(scene, 12 * levelData.Max(d => d.finish.blocks) + 18);

        var gmNode = scene.CreateRoot("GameManager");
        var gm = gmNode.AddComponent<GameManager>();
        gm.levels = levels;
        gm.playerController = player;
        gm.groundedCheck = player.node.GetComponent<GroundedCheck>()!;
        gm.playerStartingNumber = 1;
        gm.playerStartingSpeed = 500;
        gm.playerStartingSwipeSpeed = 700;
        gm.playerColors = Theme.PlayerColors;
        gm.playerMaterial = look.player;
        gm.canAdd = look.canAdd;
        gm.looks = look;
        gm.playing = generated?.place;
        if (options.level is { } lvl)
        {
            gm.testing = true;
            gm.testingLevel = Math.Clamp(lvl, 1, levels.Length);
        }
        MainScreen.Build(scene, gm);
    }

    /// <summary>A generated level is played from its text: it is the one level of the scene.</summary>
    private static List<LevelData> LoadGenerated(GeneratedLevel level, Log log)
    {
        try
        {
            return [LevelLoader.Parse(level.fileName, level.text)];
        }
        catch (LevelFormatException e)
        {
            // Only a fault of ours makes a proven level unreadable: the shipped levels stand in.
            log.Error($"Level skipped: {e.Message}");
            return [];
        }
    }

    /// <summary>Which layers meet; set once, on the main thread, since scenes may be built off it.</summary>
    public static void SetUpLayers(PhysicsWorld physics)
    {
        physics.IgnoreLayerCollision(PlayerLayer, PlayerLayer);
        physics.IgnoreLayerCollision(PlayerLayer, MeshFracture.DebrisLayer);
        // The air check must see the track and nothing else: not the avatar, debris or track objects.
        foreach (int other in new[] { PlayerLayer, MeshFracture.DebrisLayer, AirCheckLayer, LevelBuilder.ObjectLayer })
            physics.IgnoreLayerCollision(AirCheckLayer, other);
    }

    private static PlayerController BuildPlayer(Scene scene, Looks look, Vector3 start)
    {
        var engine = scene.engine;
        var n = scene.CreateRoot("Player");
        n.tag = "Player";
        n.layer = PlayerLayer;
        n.transform.position = start;
        n.transform.localScale = new Vector3(PlayerController.RestingScale);

        var body = n.AddComponent<Rigidbody>();
        // Heavy enough that the finish block's push back is a bounce, not a launch.
        body.mass = 16;
        body.freezeRotation = true;
        body.useGravity = true;
        body.drag = 0;
        body.angularDrag = 0;
        var capsule = n.AddComponent<CapsuleCollider>();
        capsule.center = new Vector3(-1.246157f, 0.89999f, 0f);
        capsule.radius = 3.594672f;
        capsule.height = 12.78f;
        capsule.direction = 1;
        // A little grip, so the finish block's push back dies out instead of sliding on for ever.
        capsule.friction = 0.3f;
        n.AddComponent<GroundedCheck>();
        n.AddComponent<AndroidVibrator>();

        var pc = new PlayerController
        {
            effects = Effects.NumberChange(),
            speed_effect = Effects.SpeedLines(),
            subtractEffect = Effects.Subtract(),
            effect_position_1_digits = new Vector3(-0.4f, 0.6f, 0),
            effect_position_2_digits = new Vector3(0.9f, 0.6f, 0),
            effect_position_3_digits = new Vector3(2.1f, 0.6f, 0),
            size_1_digits = 1f,
            size_2_digits = 1.4f,
            size_3_digits = 1.8f,
            speedBoostTime = 1.5f,
            endCenterPosition_1digit = 0.37f,
            endCenterPosition_2digit = -0.87f,
            endCenterPosition_3digit = -2.04f,
            endCenterPosition_4digit = -3.3f,
        };

        var numberNode = new Node(engine, "Number");
        numberNode.transform.localPosition = NumberOrigin;
        var text = numberNode.AddComponent<TextMesh3D>();
        var font = DigitFont.Create(GlyphHeight, GlyphDepth);
        text.advance = font.advance;
        var templates = new Dictionary<char, Template>();
        foreach (char c in DigitCharacters)
            templates[c] = DigitTemplate(font, c, look.player);
        text.characterTemplate = c => templates.GetValueOrDefault(c);
        text.PrepareLooks(DigitCharacters);
        text.ReserveSpares(ReservedDigits, '0');
        numberNode.transform.SetParent(n.transform, false);
        numberNode.AddComponent<SteadyDigits>();

        n.AddComponent(pc);
        return pc;
    }

    /// <summary>A character of the avatar's number: its mesh, and what the break needs.</summary>
    private static Template DigitTemplate(GlyphFont font, char c, Material material)
    {
        // Made with the scene, not at the character's first showing in a run.
        var mesh = font.GetMesh(c);
        var parts = font.GetFractureParts(c);
        // The piece's box, not the drawn mesh's: the smooth surface must not move what the break does.
        var piece = font.GetColliderBounds(c);
        return new(c.ToString(), d => Digit(d, mesh, parts, piece, material));
    }

    private static void Digit(Node d, Mesh mesh, IReadOnlyList<BoxPart> parts, Bounds piece, Material material)
    {
        d.layer = PlayerLayer;
        var r = d.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
        var box = d.AddComponent<BoxCollider>();
        // Solid only once the break throws it.
        box.isTrigger = true;
        box.center = piece.center;
        box.size = Vector3.Max(piece.size, new Vector3(0.1f));
        var body = d.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        var fracture = d.AddComponent<MeshFracture>();
        fracture.parts = parts;
        fracture.pieceBounds = piece;
    }

    /// <summary>The best run's ghost: the avatar's digits, see-through, with nothing that touches the run.</summary>
    private static void BuildGhost(Scene scene, Looks look, (string file, string hash)[] levels, GeneratedId? generated, RunArchive? archive)
    {
        var engine = scene.engine;
        var n = scene.CreateRoot("Ghost");
        var best = new RunRecording?[levels.Length];
        for (int i = 0; i < levels.Length; i++)
            best[i] = archive?.BestFor(i + 1, levels[i].file, levels[i].hash, generated);
        var body = new Node(engine, "GhostBody");
        body.transform.SetParent(n.transform, false);
        body.transform.localScale = new Vector3(PlayerController.RestingScale);
        var numberNode = new Node(engine, "Number");
        numberNode.transform.localPosition = NumberOrigin;
        numberNode.transform.SetParent(body.transform, false);
        var text = numberNode.AddComponent<TextMesh3D>();
        var font = DigitFont.Create(GlyphHeight, GlyphDepth);
        text.advance = font.advance;
        var material = new Material(look.player.color.WithAlpha(Ghost.Alpha), "Ghost") { transparent = true, shell = true };
        var templates = new Dictionary<char, Template>();
        foreach (char c in DigitCharacters)
        {
            var mesh = font.GetMesh(c);
            templates[c] = new Template(c.ToString(), d =>
            {
                var r = d.AddComponent<MeshRenderer>();
                r.mesh = mesh;
                r.sharedMaterial = material;
            });
        }
        text.characterTemplate = c => templates.GetValueOrDefault(c);
        text.PrepareLooks(DigitCharacters);
        text.ReserveSpares(ReservedDigits, '0');
        n.AddComponent(new Ghost { bestRuns = best, body = body, text = text, material = material });
    }

    private static void BuildAirCheck(Scene scene, PlayerController player)
    {
        var n = scene.CreateRoot("AirCheck");
        n.layer = AirCheckLayer;
        n.transform.position = player.transform.position;
        var body = n.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        var box = n.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // Tall enough to keep touching the track while the avatar shrinks away at the end of a run.
        box.size = new Vector3(1.6f, 2.6f, 1.6f);
        var check = n.AddComponent<GroundedColliderCheck>();
        check.y_offset = -1.2f;
        check.timeToWaitBeforeDestroying = 2f;
    }

    private static void BuildCamera(Scene scene, PlayerController player)
    {
        var n = scene.CreateRoot("Main Camera");
        n.tag = Camera.MainCameraTag;
        var cam = n.AddComponent<Camera>();
        cam.fieldOfView = 58;
        cam.farClipPlane = 420;
        n.transform.localEulerAngles = new Vector3(26, 0, 0);
        var follow = n.AddComponent<FollowPlayer>();
        follow.playerTransform = player.transform;
        follow.offset = new Vector3(-0.37f, 9.5f, -14f);
        follow.offset_zoom = new Vector3(-0.37f, 6f, -9f);
        follow.offset_1digit = -0.37f;
        follow.offset_2digit = 0.87f;
        follow.offset_3digit = 2.04f;
        follow.offset_4digit = 3.3f;
        // One and two characters fit the close-up as it is; from three on it stands back to keep the number whole.
        follow.zoomPullBack = [1f, 1f, 1.3f, 1.7f, 2.1f];
        follow.zoomOffset_5digit = 4.5f;
        follow.cameraShakeTime = 0.5f;
        n.transform.position = player.transform.position + follow.offset;
    }
}
