namespace Tally.Game.Ui;

/// <summary>How a key or pad button of the controls file reads on a button: short, upper case, in a player's words.</summary>
public static class KeyCaptions
{
    private static readonly Dictionary<string, string> Keys = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Escape"] = "ESC",
        ["Zero"] = "0",
        ["One"] = "1",
        ["Two"] = "2",
        ["Three"] = "3",
        ["Four"] = "4",
        ["Five"] = "5",
        ["Six"] = "6",
        ["Seven"] = "7",
        ["Eight"] = "8",
        ["Nine"] = "9",
    };

    // An Xbox-style pad's names: what most pads print on their buttons.
    private static readonly Dictionary<string, string> Buttons = new(StringComparer.OrdinalIgnoreCase)
    {
        ["LeftFaceLeft"] = "D-PAD LEFT",
        ["LeftFaceRight"] = "D-PAD RIGHT",
        ["LeftFaceUp"] = "D-PAD UP",
        ["LeftFaceDown"] = "D-PAD DOWN",
        ["RightFaceDown"] = "A",
        ["RightFaceRight"] = "B",
        ["RightFaceLeft"] = "X",
        ["RightFaceUp"] = "Y",
        ["LeftTrigger1"] = "LB",
        ["LeftTrigger2"] = "LT",
        ["RightTrigger1"] = "RB",
        ["RightTrigger2"] = "RT",
        ["MiddleLeft"] = "BACK",
        ["Middle"] = "GUIDE",
        ["MiddleRight"] = "START",
        ["LeftThumb"] = "LEFT STICK",
        ["RightThumb"] = "RIGHT STICK",
    };

    public static string Of(string name, bool pad)
    {
        if ((pad ? Buttons : Keys).TryGetValue(name, out var caption))
            return caption;
        // "Kp6" is the keypad's 6; other names are words run together: "LeftShift", "PageUp".
        if (!pad && name.Length > 2 && name.StartsWith("Kp", StringComparison.OrdinalIgnoreCase))
            return "KEYPAD " + Words(name[2..]);
        return Words(name);
    }

    private static string Words(string name)
    {
        var b = new System.Text.StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && char.IsLower(name[i - 1]))
                b.Append(' ');
            b.Append(char.ToUpperInvariant(name[i]));
        }
        return b.ToString();
    }
}
