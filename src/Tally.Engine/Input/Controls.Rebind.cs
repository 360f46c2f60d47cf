namespace Tally;

public sealed partial class Controls
{
    /// <summary>
    /// These bindings with <paramref name="name"/> in <paramref name="slot"/> of the action's keys (or
    /// pad buttons); a slot past the end adds it. A key does one thing, so another action that had it
    /// loses it, and within the action it trades places with the slot's old key. Refused, with the
    /// action that would be left with nothing in <paramref name="emptied"/>, when an action would have
    /// no key (or button) left: one without reads back as its defaults, and a pause without one would
    /// leave no way back from the pause panel.
    /// </summary>
    public bool TryRebind(ControlAction action, bool pad, int slot, string name, out Controls rebound, out ControlAction emptied)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        ArgumentException.ThrowIfNullOrEmpty(name);
        var lists = new[] { ControlAction.Left, ControlAction.Right, ControlAction.Pause }
            .Select(a => For(a, pad).ToList()).ToArray();
        var own = lists[(int)action];
        string? old = slot < own.Count ? own[slot] : null;
        if (slot < own.Count)
            own[slot] = name;
        else
        {
            own.Add(name);
            slot = own.Count - 1;
        }
        foreach (var list in lists)
        {
            for (int i = list.Count - 1; i >= 0; i--)
            {
                if (!Same(list[i], name) || (list == own && i == slot))
                    continue;
                if (list == own && old is not null && !list.Exists(n => Same(n, old)))
                    list[i] = old;
                else
                {
                    list.RemoveAt(i);
                    if (list == own && i < slot)
                        slot--;
                }
            }
        }
        // Pause first: it is the one the player must never lose.
        foreach (var a in new[] { ControlAction.Pause, ControlAction.Left, ControlAction.Right })
            if (lists[(int)a].Count == 0)
            {
                rebound = this;
                emptied = a;
                return false;
            }
        rebound = pad
            ? new Controls { left = left, right = right, pause = pause, padLeft = lists[0], padRight = lists[1], padPause = lists[2] }
            : new Controls { left = lists[0], right = lists[1], pause = lists[2], padLeft = padLeft, padRight = padRight, padPause = padPause };
        emptied = default;
        return true;
    }

    // Names are read in any case, so "a" and "A" are one key.
    private static bool Same(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);
}
