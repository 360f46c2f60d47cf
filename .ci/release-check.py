#!/usr/bin/env python3
"""Fails unless a release archive holds the program, its native raylib, every shipped asset and the licences.

Windows ships the .NET runtime beside its assemblies; Linux ships one native program and nothing managed.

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
    "linux-x64": ["Tally", "libraylib.so"],
    "win-x64": ["Tally.exe", "Tally.dll", "raylib.dll", "coreclr.dll", "hostfxr.dll", "Raylib-cs.dll", "Jitter2.dll"],
}
# The runtime's settings, which only a build that brings the .NET runtime has.
RUNTIME_CONFIG = {"linux-x64": [], "win-x64": ["Tally.runtimeconfig.json"]}
# Libraries of the other platform must not ride along (a sign of a mixed-up publish).
FOREIGN = {"linux-x64": ["raylib.dll", "Tally.exe"], "win-x64": ["libraylib.so", "Tally"]}


def shipped_assets():
    """Paths, relative to the program's folder, of every data file the game reads at run time."""
    # The licences: the game's own and those of what it ships with.
    out = ["README.txt", "LICENSE", "THIRD-PARTY-NOTICES.txt", "config/remote-config.json"]
    levels = os.path.join(ROOT, "src/Tally.Game/levels")
    out += [f"levels/{f}" for f in sorted(os.listdir(levels)) if f.endswith(".json")]
    # Both projects' assets land in the program's assets/: the window's shaders, the game's font.
    for project in ("src/Tally.Desktop", "src/Tally.Game"):
        assets = os.path.join(ROOT, project, "assets")
        for folder, _, files in os.walk(assets):
            for f in files:
                out.append(os.path.relpath(os.path.join(folder, f), os.path.dirname(assets)).replace(os.sep, "/"))
    return out


# What only a managed program has beside it; none of it may ride along with the native Linux one.
MANAGED = (".dll", ".pdb", ".dbg", ".runtimeconfig.json", ".deps.json", "libcoreclr.so", "libhostfxr.so", "libclrjit.so")


def linux_problems(archive, name, entries):
    """The Linux program must be a native ELF executable with no managed runtime or assemblies beside it."""
    problems = []
    member = entries.get(f"{name}/Tally")
    if member is None:
        return problems
    if not member.mode & 0o111:
        problems.append("Tally is not executable")
    with tarfile.open(archive) as t:
        head = t.extractfile(f"{name}/Tally").read(4)
    if head != b"\x7fELF":
        problems.append("Tally is not an ELF program")
    managed = sorted(e[len(name) + 1 :] for e in entries if e.endswith(MANAGED))
    if managed:
        problems.append("managed files beside the native program: " + ", ".join(managed[:5]) + (" ..." if len(managed) > 5 else ""))
    return problems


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
    for f in PROGRAM[rid] + RUNTIME_CONFIG[rid] + shipped_assets():
        if f"{name}/{f}" not in entries:
            problems.append(f"missing {f}")
    for f in FOREIGN[rid]:
        if f"{name}/{f}" in entries:
            problems.append(f"holds {f}, which belongs to another platform")
    if rid.startswith("linux"):
        problems += linux_problems(archive, name, entries)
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
