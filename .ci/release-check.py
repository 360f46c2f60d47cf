#!/usr/bin/env python3
"""Fails unless a release archive holds the program, its native raylib, the runtime, every shipped asset and the licences.

Usage: release-check.py ARCHIVE   (dist/tally-VERSION-RID.tar.gz or .zip)
The assets are taken from the source tree, so a level or shader added later is checked without editing this.
"""
import os
import sys
import tarfile
import zipfile

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), ".."))

# What each platform cannot start without, besides the managed assemblies.
PROGRAM = {
    "linux-x64": ["Tally", "Tally.dll", "libraylib.so", "libcoreclr.so", "libhostfxr.so", "Raylib-cs.dll", "Jitter2.dll"],
    "win-x64": ["Tally.exe", "Tally.dll", "raylib.dll", "coreclr.dll", "hostfxr.dll", "Raylib-cs.dll", "Jitter2.dll"],
}
# Libraries of the other platform must not ride along (a sign of a mixed-up publish).
FOREIGN = {"linux-x64": ["raylib.dll", "Tally.exe"], "win-x64": ["libraylib.so", "Tally"]}


def shipped_assets():
    """Paths, relative to the program's folder, of every data file the game reads at run time."""
    # The licences: the game's own and those of what it ships with.
    out = ["README.txt", "LICENSE", "THIRD-PARTY-NOTICES.txt", "Tally.runtimeconfig.json", "config/remote-config.json"]
    levels = os.path.join(ROOT, "src/Tally.Game/levels")
    out += [f"levels/{f}" for f in sorted(os.listdir(levels)) if f.endswith(".json")]
    assets = os.path.join(ROOT, "src/Tally.Desktop/assets")
    for folder, _, files in os.walk(assets):
        for f in files:
            out.append(os.path.relpath(os.path.join(folder, f), os.path.dirname(assets)).replace(os.sep, "/"))
    return out


def listing(archive):
    if archive.endswith(".zip"):
        with zipfile.ZipFile(archive) as z:
            return {n.rstrip("/"): None for n in z.namelist()}
    with tarfile.open(archive) as t:
        return {m.name.rstrip("/"): m for m in t.getmembers()}


def main(archive):
    name = os.path.basename(archive)
    for ext in (".tar.gz", ".zip"):
        if name.endswith(ext):
            name = name[: -len(ext)]
    rid = next((r for r in PROGRAM if name.endswith("-" + r)), None)
    if rid is None or not name.startswith("tally-"):
        raise ValueError(f"{name}: not named tally-VERSION-PLATFORM")
    entries = listing(archive)
    problems = []
    if any(not e.startswith(name + "/") and e != name for e in entries):
        problems.append(f"entries outside the folder {name}/")
    for f in PROGRAM[rid] + shipped_assets():
        if f"{name}/{f}" not in entries:
            problems.append(f"missing {f}")
    for f in FOREIGN[rid]:
        if f"{name}/{f}" in entries:
            problems.append(f"holds {f}, which belongs to another platform")
    if rid.startswith("linux"):
        member = entries.get(f"{name}/Tally")
        if member is not None and not member.mode & 0o111:
            problems.append("Tally is not executable")
    if problems:
        raise ValueError(f"{os.path.basename(archive)}: " + "; ".join(problems))
    print(f"release check: {os.path.basename(archive)}: {len(entries)} entries, program, assets and licences present")


if __name__ == "__main__":
    if len(sys.argv) != 2:
        sys.exit(__doc__)
    try:
        main(sys.argv[1])
    except (OSError, ValueError, tarfile.TarError, zipfile.BadZipFile) as e:
        sys.exit(f"release check: {e}")
