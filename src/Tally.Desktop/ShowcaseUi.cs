namespace Tally.Desktop;

/// <summary>The showcase's canvas: a label, a button, a slider and the drag pad.</summary>
public static class ShowcaseUi
{
    public static void Build(Tally.Scene scene) { _ = scene; }
}
