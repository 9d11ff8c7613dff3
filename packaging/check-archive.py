#!/usr/bin/env python3
"""Checks a player's archive made by tools-dev/publish.sh: unpacked into a fresh folder, it must hold the game's
executable for its platform, the runtime inside, the native raylib of that platform, the assets, the licences and the
platform's metadata, and nothing of the build, the tests or the developers' tools.

    python3 packaging/check-archive.py ARCHIVE...

Prints one line per archive ("ok ..." or "FAIL ...: what is wrong") and exits 1 when any archive fails.
"""
import os
import re
import struct
import sys
import tarfile
import tempfile
import zipfile

RIDS = ("linux-x64", "win-x64", "osx-x64", "osx-arm64")
NAME = re.compile(r"^Blokvane-(?P<version>\d+\.\d+\.\d+[^-]*)-(?P<rid>" + "|".join(RIDS) + r")\.(tar\.gz|zip)$")

LICENSES = {
    "Blokvane.txt": "Blokvane developers",
    "Noto-Sans-CJK-OFL.txt": "SIL OPEN FONT LICENSE",
    "raylib.txt": "Ramon Santamaria",
    "Raylib-cs.txt": "Raylib-cs",
    "System.CommandLine.txt": "MIT License",
    "dotnet-LICENSE.txt": "MIT License",
    "dotnet-THIRD-PARTY-NOTICES.txt": "",
}
ASSETS = ("remote-defaults.txt", "Levels/001/A.csv", "Levels/001/P.csv", "Levels/999/A.csv",
          "fonts/NotoSansCJKsc-Regular-subset.otf", "fonts/NotoSansCJKsc-Bold-subset.otf", "icon/blokvane-256.png")
# Nothing of the build, the debugger's symbols or the tests belongs in a player's build.
UNWANTED = re.compile(r"(\.pdb|\.dbg|\.runtimeconfig\.dev\.json)$|(^|/)(obj|bin|TestResults)/|Tests?\.dll$|xunit|testhost|"
                      r"TestPlatform|Blokvane\.Bench|BannedSymbols", re.IGNORECASE)
# The developers' tools (blokvane-tools, with Kestrel and the rest of ASP.NET Core) stay beside the game, never in it.
TOOLS = re.compile(r"(^|/)blokvane-tools(\.[a-z]+)*$|(^|/)Blokvane\.Tools|Microsoft\.AspNetCore|Kestrel", re.IGNORECASE)


def unpack(archive, into):
    if archive.endswith(".zip"):
        with zipfile.ZipFile(archive) as z:
            for info in z.infolist():
                path = z.extract(info, into)
                mode = info.external_attr >> 16
                if mode and not info.is_dir():
                    os.chmod(path, mode & 0o7777)
    else:
        with tarfile.open(archive) as t:
            try:
                t.extractall(into, filter="data")
            except TypeError:  # a Python without extraction filters
                t.extractall(into)


def machine_of(path):
    """The processor a native file is built for: x64 or arm64, or None when it is not a native program."""
    with open(path, "rb") as f:
        head = f.read(4096)
    if head[:4] == b"\x7fELF":
        return {0x3E: "x64", 0xB7: "arm64"}.get(struct.unpack_from("<H", head, 18)[0])
    if head[:4] == b"\xcf\xfa\xed\xfe":
        return {0x01000007: "x64", 0x0100000C: "arm64"}.get(struct.unpack_from("<I", head, 4)[0])
    if head[:2] == b"MZ":
        pe = struct.unpack_from("<I", head, 0x3C)[0]
        if head[pe:pe + 4] == b"PE\0\0":
            return {0x8664: "x64", 0xAA64: "arm64"}.get(struct.unpack_from("<H", head, pe + 4)[0])
    return None


def check(archive):
    problems = []
    match = NAME.match(os.path.basename(archive))
    if not match:
        return ["the name is not Blokvane-VERSION-RID.tar.gz or .zip"], ""
    version, rid = match.group("version"), match.group("rid")
    stem = os.path.basename(archive).rsplit(".zip", 1)[0].rsplit(".tar.gz", 1)[0]
    arch = rid.split("-")[1]
    with tempfile.TemporaryDirectory() as fresh:
        unpack(archive, fresh)
        tops = os.listdir(fresh)
        if tops != [stem]:
            return [f"expected one folder {stem} at the top, found {tops}"], ""
        top = os.path.join(fresh, stem)
        files = sorted(os.path.relpath(os.path.join(d, f), top) for d, _, fs in os.walk(top) for f in fs)

        if rid.startswith("osx"):
            app = os.path.join(top, "Blokvane.app", "Contents", "MacOS")
            exe, lib, runtime = "Blokvane", "libraylib.dylib", "libcoreclr.dylib"
            plist_path = os.path.join(top, "Blokvane.app", "Contents", "Info.plist")
            plist = open(plist_path, encoding="utf-8").read() if os.path.exists(plist_path) else ""
            for key, value in (("CFBundleExecutable", "Blokvane"), ("CFBundleShortVersionString", version),
                               ("CFBundleIconFile", "Blokvane.icns"), ("CFBundleName", "Blokvane")):
                if not re.search(rf"<key>{key}</key>\s*<string>{re.escape(value)}</string>", plist):
                    problems.append(f"Info.plist lacks {key} = {value}")
            if "@" in plist:
                problems.append("Info.plist keeps a placeholder")
            icns = os.path.join(top, "Blokvane.app", "Contents", "Resources", "Blokvane.icns")
            if not os.path.exists(icns) or open(icns, "rb").read(4) != b"icns":
                problems.append("no Blokvane.icns in the bundle's Resources")
        elif rid.startswith("win"):
            app, exe, lib, runtime = top, "Blokvane.exe", "raylib.dll", "coreclr.dll"
        else:
            app, exe, lib, runtime = top, "Blokvane", "libraylib.so", None
            for extra in ("blokvane.desktop", "install-desktop-entry.sh", "icons/blokvane-256.png"):
                if not os.path.exists(os.path.join(top, extra)):
                    problems.append(f"no {extra}")
            desktop = os.path.join(top, "blokvane.desktop")
            if os.path.exists(desktop) and "Icon=blokvane" not in open(desktop, encoding="utf-8").read():
                problems.append("the .desktop file names no icon")

        exe_path = os.path.join(app, exe)
        if not os.path.isfile(exe_path):
            problems.append(f"no executable {exe}")
        else:
            if machine_of(exe_path) != arch:
                problems.append(f"{exe} is not a native {arch} program")
            if not rid.startswith("win") and not os.access(exe_path, os.X_OK):
                problems.append(f"{exe} is not executable")
            if rid.startswith("win"):
                data = open(exe_path, "rb").read()
                if b"\x89PNG" not in data:
                    problems.append("Blokvane.exe carries no icon")
                if "ProductName".encode("utf-16-le") not in data or "Blokvane".encode("utf-16-le") not in data:
                    problems.append("Blokvane.exe carries no product name")
        lib_path = os.path.join(app, lib)
        if not os.path.isfile(lib_path) or machine_of(lib_path) != arch:
            problems.append(f"no native {arch} {lib}")
        # Self-contained: the runtime is inside, either beside the program or compiled into it.
        if runtime and not os.path.isfile(os.path.join(app, runtime)):
            problems.append(f"no {runtime}: the .NET runtime is not inside")
        if runtime is None and os.path.isfile(exe_path) and not os.path.exists(os.path.join(app, "Blokvane.dll")) \
                and os.path.getsize(exe_path) < 4_000_000:
            problems.append(f"{exe} is too small to hold the runtime")
        if os.path.exists(os.path.join(app, "Blokvane.dll")) and not os.path.exists(os.path.join(app, "System.Private.CoreLib.dll")):
            problems.append("no System.Private.CoreLib.dll beside Blokvane.dll")

        for asset in ASSETS:
            if not os.path.isfile(os.path.join(app, "assets", asset)):
                problems.append(f"no assets/{asset}")
        for name, needle in LICENSES.items():
            path = os.path.join(top, "licenses", name)
            if not os.path.isfile(path):
                problems.append(f"no licenses/{name}")
            elif needle and needle.lower() not in open(path, encoding="utf-8", errors="replace").read().lower():
                problems.append(f"licenses/{name} does not read as its licence")
        if not os.path.isfile(os.path.join(top, "PLAYING.txt")):
            problems.append("no PLAYING.txt")
        stray = [f for f in files if UNWANTED.search(f.replace(os.sep, "/"))]
        if stray:
            problems.append("build or test files: " + ", ".join(stray[:5]))
        tools = [f for f in files if TOOLS.search(f.replace(os.sep, "/"))]
        if tools:
            problems.append("the developers' tools or ASP.NET Core: " + ", ".join(tools[:5]))
    return problems, f"{len(files)} files, {os.path.getsize(archive) / 1e6:.1f} MB packed"


def main(archives):
    if not archives:
        print(__doc__, file=sys.stderr)
        return 2
    failed = 0
    for archive in archives:
        problems, summary = check(archive)
        failed += bool(problems)
        print(("FAIL " + os.path.basename(archive) + ": " + "; ".join(problems)) if problems
              else ("ok   " + os.path.basename(archive) + ": " + summary))
    return 1 if failed else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
