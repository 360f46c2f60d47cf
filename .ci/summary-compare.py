#!/usr/bin/env python3
"""Fails unless two --summary files of the same scripted run end alike: what the run did, to the last bit.

Usage: summary-compare.py EXPECTED ACTUAL   (e.g. the Linux build's summary, then the Windows build's)
The log lines are left out: their first names the platform, and a path in one would differ.
"""
import json
import sys

# Floats are compared as JSON writes them (shortest round trip), so any difference in the last bit shows.
FIELDS = ["level", "frames", "fixedSteps", "currentNumber", "position", "gameStarted", "gameStopped", "cash", "finalPrize", "events"]


def load(path):
    # utf-8-sig: a byte order mark from a Windows writer is not a difference.
    with open(path, encoding="utf-8-sig") as f:
        return json.load(f)


def main(expected_path, actual_path):
    expected, actual = load(expected_path), load(actual_path)
    problems = []
    for field in FIELDS:
        if field not in expected or field not in actual:
            problems.append(f"{field}: missing from {'the first' if field not in expected else 'the second'}")
        elif expected[field] != actual[field]:
            problems.append(f"{field}: {json.dumps(expected[field])} then {json.dumps(actual[field])}")
    if problems:
        raise ValueError(f"{actual_path} differs from {expected_path}: " + "; ".join(problems))
    print(f"summary compare: level {actual['level']}, {actual['frames']} frames: number {actual['currentNumber']}, "
          f"position {actual['position']}, cash {actual['cash']}, events {actual['events']} alike")


if __name__ == "__main__":
    if len(sys.argv) != 3:
        sys.exit(__doc__)
    try:
        main(sys.argv[1], sys.argv[2])
    except (OSError, ValueError) as e:
        sys.exit(f"summary compare: {e}")
