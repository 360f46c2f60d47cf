/*
 * Builds the opening scene in code: sky, light and camera, then the number "123" rocking in front
 * of the camera, then a canvas with the title and the enter button. The loading component is made
 * first because the button's click handler is one of its methods. When the run options ask for
 * automatic entry, a further component joins it on the same node.
 */
using System.Numerics;
using Tally.Game.Runs;
using Tally.Game.Ui;
using static Tally.Game.Ui.UiKit;

namespace Tally.Game.Scenes;

/// <summary>Scene 0: the title over a turning 3D number, while the game scene loads behind it.</summary>
public static class SplashScene
{
    public const int Index = 0;

    public static void Build(Scene scene, RunOptions options)
    {
        var engine = scene.engine;
        var splash = scene.CreateRoot("Splash").AddComponent<SplashLoading>();
        var horizon = new Color(1f, 0.86f, 0.9f);
        // The fog takes the horizon's colour, so distant things fade into the sky without a
        // visible edge.
        splash.node.AddComponent(new SkyLook { sky = Material.Sky(new Color(0.42f, 0.36f, 0.92f), horizon, horizon), fog = horizon });

        var sun = scene.CreateRoot("Sun");
        sun.transform.localEulerAngles = new Vector3(40, -30, 0);
        sun.AddComponent<Light>().intensity = 0.95f;
        var cam = scene.CreateRoot("Main Camera");
        cam.tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>().fieldOfView = 50;
        cam.transform.position = new Vector3(0, 1.5f, -22);
        cam.transform.localEulerAngles = new Vector3(6, 0, 0);

        var number = scene.CreateRoot("Number");
        var font = new GlyphFont(3f, 1.1f);
        var material = new Material(Theme.PlayerColors[0], "SplashNumber");
        var digits = font.CreateNodes(number, "123", material);
        // Half the text's width and height, negated: added to each digit, it puts the middle of
        // "123" on the parent's origin, so the number turns about its centre and not about a
        // corner.
        var centre = new Vector3(-font.MeasureWidth("123") * 0.5f, -font.height * 0.5f, 0);
        foreach (var d in digits)
            d.transform.localPosition += centre;
        number.transform.position = new Vector3(0, -0.5f, 0);
        number.transform.localEulerAngles = new Vector3(0, -22, 0);
        var rock = number.AddComponent<TweenAnimation>();
        // Starts from the -22 degrees set above and swings to +22 in 2.4 s, then back, without
        // end.
        rock.Add(TweenClip.LocalRotate(new Vector3(0, 22, 0), 2.4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo));
        rock.autoPlay = true;

        var canvas = scene.CreateRoot("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Stretch();
        Label(canvas, "Title", TopCentre, new Vector2(0, 260), new Vector2(1000, 260), "TALLY", 230, Color.white);
        Label(canvas, "Tagline", TopCentre, new Vector2(0, 520), new Vector2(1000, 90), "Grow your number. Smash the blocks.", 50, new Color(1, 1, 1, 0.85f));
        var tap = Button(canvas, "Enter", BottomCentre, new Vector2(0, -260), new Vector2(620, 170), Theme.ButtonGreen, splash.AllowSceneActivation, 85);
        tap.defaultFocus = true;
        Fill(tap.node, "EnterLabel", "TAP TO START", 68, Color.white);

        if (options.autoEnter)
            splash.node.AddComponent<EnterAtOnce>();
    }
}
