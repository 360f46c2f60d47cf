#!/usr/bin/env python3
"""Writes a --keys script that plays the game from the splash by keys alone: Enter on the splash,
Enter on the play control, the level steered with Left and Right as the given winning steering
script steers it, then Down and Enter for NO THANKS on the victory screen, and last, once the game
scene is back with the next level, Down, which moves the focus from the play control to the card
below it: the game says in its log when a script has played all its keys.

usage: keys-from-steering.py STEERING VICTORY_FRAME > keys.txt

STEERING is a "seconds axis" script; VICTORY_FRAME the frame of the game scene, counted from the
play press, by which the victory screen is surely up. A key held H seconds moves the avatar as far
as the axis held at 1 for A(H) seconds, the keys ramping up over RISE and back over FALL seconds;
each steering segment becomes one hold of the same reach, centred on the segment.
"""
import sys

RISE, FALL = 0.2, 0.1
FPS = 60
PLAY = 90  # frames after the game scene switches in: the main screen is up and settled


def reach(hold):
    """Axis-seconds covered by a key held for `hold` seconds, with its ramp up and down."""
    if hold >= RISE:
        return hold - RISE / 2 + FALL / 2
    peak = hold / RISE
    return hold * peak / 2 + FALL * peak * peak / 2


def hold_for(area):
    lo, hi = 0.0, 10.0
    for _ in range(60):
        mid = (lo + hi) / 2
        if reach(mid) < area:
            lo = mid
        else:
            hi = mid
    return hi


def segments(path):
    points = []
    for line in open(path, encoding="utf-8"):
        line = line.split("#", 1)[0].split()
        if len(line) == 2:
            points.append((float(line[0]), float(line[1])))
    for (t, a), (t2, _) in zip(points, points[1:]):
        if a != 0:
            yield t, t2 - t, a


def main():
    steering, victory = sys.argv[1], int(sys.argv[2])
    out = ["# scene frame key down|up", "0 30 Enter down", "0 33 Enter up"]
    out += [f"1 {PLAY} Enter down", f"1 {PLAY + 3} Enter up"]
    for start, length, axis in segments(steering):
        hold = hold_for(abs(axis) * length)
        begin = start + (length - hold) / 2
        key = "Right" if axis > 0 else "Left"
        down = PLAY + round(begin * FPS)
        up = PLAY + max(round((begin + hold) * FPS), round(begin * FPS) + 1)
        out += [f"1 {down} {key} down", f"1 {up} {key} up"]
    out += [f"1 {PLAY + victory} Down down", f"1 {PLAY + victory + 3} Down up",
            f"1 {PLAY + victory + 20} Enter down", f"1 {PLAY + victory + 23} Enter up",
            f"2 {PLAY} Down down", f"2 {PLAY + 3} Down up"]
    print("\n".join(out))


main()
