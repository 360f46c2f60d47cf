/*
 * Puts the privacy question on a layer of its own and hands the player's choice to one callback.
 * Open builds the dialog and stores that callback; both buttons, and scripted runs, end in Answer,
 * which takes the dialog away and then passes the choice on.
 */
using System.Numerics;
using Tally.Game.Ui;
using static Tally.Game.Ui.UiKit;

namespace Tally.Game.Platform.Local;

/// <summary>The consent form: a dialog with two answers. Scripted runs consent at once.</summary>
public sealed class ConsentDialog : Component
{
    private Action<bool> _answered = _ => { };
    private bool _done;

    internal static void Open(LocalAdsSdk sdk, Node root, Action<bool> answered)
    {
        var layer = LocalAdsSdk.Layer(root, "ConsentDialog", LocalAdsSdk.ConsentSortingOrder);
        layer.AddComponent<Image>().color = new Color(0, 0, 0, 0.6f);
        var dialog = layer.AddComponent<ConsentDialog>();
        dialog._answered = answered;
        var panel = Panel(layer, "Panel", Centre, Vector2.Zero, new Vector2(900, 760), new Color(0.97f, 0.97f, 1f), 40);
        Label(panel.node, "Title", TopCentre, new Vector2(0, 60), new Vector2(820, 90), "Your privacy", 70, new Color(0.1f, 0.1f, 0.2f));
        Label(panel.node, "Body", TopCentre, new Vector2(0, 190), new Vector2(800, 280),
            "The game shows adverts.\nMay they be chosen for you?", 52, new Color(0.2f, 0.2f, 0.3f));
        var yes = Button(panel.node, "Consent", BottomCentre, new Vector2(0, -200), new Vector2(700, 130), Theme.ButtonGreen, () => dialog.Answer(true));
        Fill(yes.node, "Label", "Consent", 56, Color.white);
        var no = Button(panel.node, "DoNotConsent", BottomCentre, new Vector2(0, -50), new Vector2(700, 120), new Color(0.55f, 0.57f, 0.65f), () => dialog.Answer(false));
        Fill(no.node, "Label", "Do not consent", 50, Color.white);
        // Comes last because Answer destroys the layer built above and calls the stored callback,
        // so in scripted runs the answer is reported before Open returns.
        if (sdk.settings.autoClose)
            dialog.Answer(true);
    }

    public void Answer(bool consent)
    {
        if (_done)
            return;
        // Set before the callback runs, so that a second press or a call made from inside the
        // callback cannot report another answer.
        _done = true;
        engine.Destroy(node);
        _answered(consent);
    }
}
