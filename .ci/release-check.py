#!/usr/bin/env python3
"""Fails unless a release archive holds the program, its native raylib, the runtime, every shipped asset and the licences.

Usage: release-check.py ARCHIVE   (dist/tally-VERSION-RID.tar.gz or .zip)
The assets are taken from the source tree, so a level or shader added later is checked without editing this.
A Windows archive must also hold no symbols (.pdb), and its Tally.exe must be a windowed (GUI) program
carrying the game's icon and its version details.
"""
import os
import struct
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
    # Both projects' assets land in the program's assets/: the window's shaders, the game's font.
    for project in ("src/Tally.Desktop", "src/Tally.Game"):
        assets = os.path.join(ROOT, project, "assets")
        for folder, _, files in os.walk(assets):
            for f in files:
                out.append(os.path.relpath(os.path.join(folder, f), os.path.dirname(assets)).replace(os.sep, "/"))
    return out


# --- Windows: Tally.exe's header and resources -------------------------------------------------

ICON_SIZES = [16, 24, 32, 48, 64, 128, 256]
RT_ICON, RT_GROUP_ICON, RT_VERSION = 3, 14, 16
SUBSYSTEM_GUI = 2


class PeImage:
    """The parts of a PE32+ file this check reads: its subsystem and its resource tree."""

    def __init__(self, data):
        self.data = data
        if data[:2] != b"MZ":
            raise ValueError("not a Windows program (no MZ header)")
        pe = struct.unpack_from("<I", data, 0x3C)[0]
        if data[pe : pe + 4] != b"PE\0\0":
            raise ValueError("not a Windows program (no PE header)")
        self.machine, sections, _, _, _, optional_size, _ = struct.unpack_from("<HHIIIHH", data, pe + 4)
        optional = pe + 24
        if struct.unpack_from("<H", data, optional)[0] != 0x20B:
            raise ValueError("not a 64-bit program (PE32+)")
        self.subsystem = struct.unpack_from("<H", data, optional + 68)[0]
        self.resource_rva, _ = struct.unpack_from("<II", data, optional + 112 + 2 * 8)
        table = optional + optional_size
        self.sections = [struct.unpack_from("<IIII", data, table + 40 * i + 8) for i in range(sections)]

    def at(self, rva):
        """The file offset of a virtual address."""
        for size, address, raw_size, raw in self.sections:
            if address <= rva < address + max(size, raw_size):
                return raw + rva - address
        raise ValueError(f"address {rva:#x} is in no section")

    def resources(self):
        """{(type, id): bytes} of the first language of each resource with a numbered type and id."""
        out = {}
        if self.resource_rva == 0:
            return out
        root = self.at(self.resource_rva)

        def entries(offset):
            named, numbered = struct.unpack_from("<HH", self.data, root + offset + 12)
            for i in range(named + numbered):
                name, target = struct.unpack_from("<II", self.data, root + offset + 16 + 8 * i)
                if not name & 0x80000000:
                    yield name, target

        for kind, to_ids in entries(0):
            for rid, to_languages in entries(to_ids & 0x7FFFFFFF):
                for _, leaf in entries(to_languages & 0x7FFFFFFF):
                    rva, size = struct.unpack_from("<II", self.data, root + leaf)
                    out[(kind, rid)] = self.data[self.at(rva) : self.at(rva) + size]
                    break
        return out


def version_strings(block):
    """The key-value strings of a VS_VERSIONINFO block (ProductName, FileVersion, ...)."""
    out = {}

    def walk(offset, end, depth):
        while offset + 6 <= end:
            length, value_length, text = struct.unpack_from("<HHH", block, offset)
            if length == 0:
                break
            key_end = offset + 6
            while block[key_end : key_end + 2] != b"\0\0":
                key_end += 2
            key = block[offset + 6 : key_end].decode("utf-16-le")
            value = (key_end + 2 + 3) & ~3
            if depth == 3 and text == 1:
                out[key] = block[value : value + 2 * value_length].decode("utf-16-le").rstrip("\0")
            # Children follow the value: VS_VERSIONINFO > StringFileInfo > a language's table > strings.
            children = (value + (2 * value_length if text == 1 else value_length) + 3) & ~3
            walk(children, offset + length, depth + 1)
            offset = (offset + length + 3) & ~3

    walk(0, len(block), 0)
    return out


def shipped_icon():
    """{(width, height): image bytes} of the committed icon file."""
    data = open(os.path.join(ROOT, "src/Tally.Desktop/Tally.ico"), "rb").read()
    count = struct.unpack_from("<H", data, 4)[0]
    out = {}
    for i in range(count):
        w, h, _, _, _, _, size, offset = struct.unpack_from("<BBBBHHII", data, 6 + 16 * i)
        out[(w or 256, h or 256)] = data[offset : offset + size]
    return out


def windows_program_problems(exe, version):
    """What is wrong with Tally.exe: a console program, or the game's icon or version details missing."""
    problems = []
    image = PeImage(exe)
    if image.machine != 0x8664:
        problems.append(f"Tally.exe is for machine {image.machine:#x}, not x64")
    if image.subsystem != SUBSYSTEM_GUI:
        problems.append(f"Tally.exe has subsystem {image.subsystem}, not the windowed one ({SUBSYSTEM_GUI}): a console would open with it")
    res = image.resources()
    groups = [data for (kind, _), data in res.items() if kind == RT_GROUP_ICON]
    if not groups:
        problems.append("Tally.exe has no icon")
    else:
        group = groups[0]
        count = struct.unpack_from("<H", group, 4)[0]
        icons = {}
        for i in range(count):
            w, h, _, _, _, _, _, rid = struct.unpack_from("<BBBBHHIH", group, 6 + 14 * i)
            icons[(w or 256, h or 256)] = res.get((RT_ICON, rid))
        sizes = sorted(w for (w, h) in icons if w == h)
        if sizes != ICON_SIZES:
            problems.append(f"Tally.exe's icon has the sizes {sizes}, not {ICON_SIZES}")
        if any(data is None for data in icons.values()):
            problems.append("Tally.exe's icon names images it does not hold")
        elif icons != shipped_icon():
            problems.append("Tally.exe's icon is not src/Tally.Desktop/Tally.ico")
    versions = [data for (kind, _), data in res.items() if kind == RT_VERSION]
    if not versions:
        problems.append("Tally.exe has no version details")
    else:
        details = version_strings(versions[0])
        if details.get("ProductName") != "Tally":
            problems.append(f"Tally.exe's product name is {details.get('ProductName')!r}, not 'Tally'")
        for key in ("FileVersion", "ProductVersion"):
            if not details.get(key, "").startswith(version):
                problems.append(f"Tally.exe's {key} is {details.get(key)!r}, not version {version}")
        for key in ("CompanyName", "LegalCopyright", "FileDescription"):
            if not details.get(key):
                problems.append(f"Tally.exe has no {key}")
    return problems


# --- end of the Windows block ------------------------------------------------------------------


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
    if rid.startswith("win"):
        problems += [f"holds symbols: {e}" for e in entries if e.endswith(".pdb")]
        if f"{name}/Tally.exe" in entries:
            with zipfile.ZipFile(archive) as z:
                problems += windows_program_problems(z.read(f"{name}/Tally.exe"), name[len("tally-") : -len("-" + rid)])
    if problems:
        raise ValueError(f"{os.path.basename(archive)}: " + "; ".join(problems))
    print(f"release check: {os.path.basename(archive)}: {len(entries)} entries, program, assets and licences present")


if __name__ == "__main__":
    if len(sys.argv) != 2:
        sys.exit(__doc__)
    try:
        main(sys.argv[1])
    except (OSError, ValueError, struct.error, UnicodeDecodeError, tarfile.TarError, zipfile.BadZipFile) as e:
        sys.exit(f"release check: {e}")
