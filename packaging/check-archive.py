#!/usr/bin/env python3
"""Checks a player's archive made by tools-dev/publish.sh: unpacked into a fresh folder, it must hold one top folder with
the game's executable for its platform (on Windows a GUI program carrying the version), the runtime inside, the native
raylib of that platform, the assets (in a macOS bundle's Contents/Resources), the licences with every bundled library's
notice in full, the platform's metadata with the version, and nothing of the build, the tests or the developers' tools;
every entry owned by 0 with the fixed modes and one time, so two publishes of a commit can give the same bytes.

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
# The version: MAJOR.MINOR.PATCH, then "-dev.N" and "+COMMIT" (or "+nogit") for a build between releases.
NAME = re.compile(r"^Blokvane-(?P<version>(?P<numeric>\d+\.\d+\.\d+)(-[0-9A-Za-z.]+)?(\+[0-9A-Za-z.]+)?)-(?P<rid>" + "|".join(RIDS) + r")\.(tar\.gz|zip)$")

LICENSES = {
    "Blokvane.txt": "Blokvane developers",
    "Noto-Sans-CJK-OFL.txt": "SIL OPEN FONT LICENSE",
    "raylib.txt": "Ramon Santamaria",
    "raylib-components.txt": "built into raylib",
    "Raylib-cs.txt": "Raylib-cs",
    "System.CommandLine.txt": "MIT License",
    "dotnet-LICENSE.txt": "MIT License",
    "dotnet-THIRD-PARTY-NOTICES.txt": "",
}
MIT = "Permission is hereby granted, free of charge, to any person obtaining a copy"
ZLIB = "Permission is granted to anyone to use this software for any purpose"
UNLICENSE = "This is free and unencumbered software released into the public domain."
# Each library raylib builds in: the title of its part of raylib-components.txt, and what that part must hold in full
# (its copyright holders and its licence's text).
COMPONENTS = {
    "GLFW": ("Marcus Geelnard", "Camilla Löwy", ZLIB),
    "SDL_GameControllerDB": ("Sam Lantinga", ZLIB),
    "glad": (UNLICENSE, "The Khronos Group Inc.", "Permission is hereby granted, free of charge"),
    "miniaudio": ("David Reid", "MIT No Attribution", UNLICENSE),
    "stb_image": ("Sean Barrett", MIT, UNLICENSE),
    "cgltf": ("Johannes Kuhlmann", "Serge A. Zaitsev", MIT),
    "tinyobj_loader_c": ("Syoyo Fujita", MIT),
    "par_shapes": ("Philip Rideout", MIT),
    "m3d": ("bzt (bztsrc@gitlab)", MIT),
    "vox_loader": ("Johann Nadalutti", MIT),
    "qoi": ("Dominic Szablewski", MIT),
    "qoa": ("Dominic Szablewski", MIT),
    "msf_gif": ("Miles Fogle", MIT, UNLICENSE),
    "sdefl and sinfl": ("Micha Mettke", MIT, UNLICENSE),
    "jar_xm": ("Romain Dalmaso", "DO WHAT THE FUCK YOU WANT TO PUBLIC LICENSE"),
    "jar_mod": ("Jean-François DEL NERO", UNLICENSE),
    "rprand and rl_gputex": ("Ramon Santamaria", ZLIB),
}
# Names a native raylib with its symbols shows for the libraries inside it (the Windows one has none): one found whose
# library has no part above means raylib now builds in something without its notice here.
MARKERS = {
    b"miniaudio": "miniaudio", b"drwav_": "miniaudio", b"drmp3_": "miniaudio", b"drflac_": "dr_flac",
    b"stbi_": "stb_image", b"stbtt_": "stb_image", b"stb_vorbis": "stb_image", b"cgltf_": "cgltf",
    b"tinyobj_": "tinyobj_loader_c", b"par_shapes_": "par_shapes", b"m3d_": "m3d", b"qoi_": "qoi", b"qoa_": "qoa",
    b"msf_gif_": "msf_gif", b"sdefl": "sdefl and sinfl", b"sinfl": "sdefl and sinfl", b"jar_xm_": "jar_xm",
    b"jar_mod_": "jar_mod", b"rprand_": "rprand and rl_gputex", b"GLAD": "glad", b"nanosvg": "nanosvg",
    b"cute_": "cute", b"RGFW": "RGFW",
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


def component_parts(text):
    """raylib-components.txt cut into its parts: title -> body."""
    parts, title, lines = {}, None, text.split("\n")
    for i, line in enumerate(lines):
        if line.startswith("=" * 20) and i + 2 < len(lines) and lines[i + 2].startswith("=" * 20):
            title = lines[i + 1]
            parts[title] = ""
        elif title is not None and not line.startswith("=" * 20) and line != title:
            parts[title] += line + "\n"
    return parts


def check_components(licenses, native):
    problems = []
    path = os.path.join(licenses, "raylib-components.txt")
    if not os.path.isfile(path):
        return ["no licenses/raylib-components.txt"]
    parts = component_parts(open(path, encoding="utf-8").read())
    for name, needles in COMPONENTS.items():
        body = next((b for t, b in parts.items() if t.startswith(name) or f" {name} " in f" {t} " or f"{name}," in t), None)
        if body is None:
            problems.append(f"raylib-components.txt has no notice for {name}")
            continue
        missing = [n for n in needles if n not in body]
        if missing:
            problems.append(f"the notice for {name} lacks " + "; ".join(m[:40] for m in missing))
    if native and os.path.isfile(native):
        data = open(native, "rb").read()
        for marker, name in MARKERS.items():
            if marker in data and name not in COMPONENTS:
                problems.append(f"{os.path.basename(native)} holds {name} ({marker.decode()}), which has no notice")
    return problems


def pe_subsystem(path):
    """The PE optional header's subsystem: 2 is a GUI program, 3 a console one."""
    with open(path, "rb") as f:
        head = f.read(4096)
    pe = struct.unpack_from("<I", head, 0x3C)[0]
    return struct.unpack_from("<H", head, pe + 24 + 68)[0]


def metadata(archive):
    """Problems with the entries themselves: owners, modes and times that would differ between two publishes."""
    problems, times = [], set()
    if archive.endswith(".zip"):
        with zipfile.ZipFile(archive) as z:
            names = [i.filename for i in z.infolist()]
            for info in z.infolist():
                times.add(info.date_time)
                mode = (info.external_attr >> 16) & 0o777
                if mode not in (0o644, 0o755):
                    problems.append(f"{info.filename} has mode {oct(mode)}")
    else:
        with tarfile.open(archive) as t:
            members = t.getmembers()
            names = [m.name for m in members]
            for m in members:
                times.add(m.mtime)
                if (m.uid, m.gid, m.uname or "", m.gname or "") not in ((0, 0, "", ""), (0, 0, "root", "root")):
                    problems.append(f"{m.name} is owned by {m.uid}:{m.gid}")
                if m.mode & 0o777 not in (0o644, 0o755):
                    problems.append(f"{m.name} has mode {oct(m.mode & 0o777)}")
        with open(archive, "rb") as f:
            if struct.unpack_from("<I", f.read(10), 4)[0] != 0:
                problems.append("the gzip header carries a time")
    if names != sorted(names, key=lambda n: n.rstrip("/")) and names != sorted(names):
        problems.append("the entries are not in name order")
    if len(times) > 1:
        problems.append(f"the entries carry {len(times)} different times")
    return problems[:5]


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
            numeric = match.group("numeric")
            for key, value in (("CFBundleExecutable", "Blokvane"), ("CFBundleShortVersionString", numeric),
                               ("CFBundleVersion", numeric), ("BlokvaneVersion", version),
                               ("CFBundleIconFile", "Blokvane.icns"), ("CFBundleName", "Blokvane")):
                if not re.search(rf"<key>{key}</key>\s*<string>{re.escape(value)}</string>", plist):
                    problems.append(f"Info.plist lacks {key} = {value}")
            if "@" in plist:
                problems.append("Info.plist keeps a placeholder")
            minimum = re.search(r"<key>LSMinimumSystemVersion</key>\s*<string>([\d.]+)</string>", plist)
            playing = os.path.join(top, "PLAYING.txt")
            if not minimum:
                problems.append("Info.plist names no LSMinimumSystemVersion")
            elif os.path.isfile(playing) and f"macOS {minimum.group(1)} or later" not in open(playing, encoding="utf-8").read():
                problems.append(f"PLAYING.txt does not name the minimum macOS {minimum.group(1)}")
            resources = os.path.join(top, "Blokvane.app", "Contents", "Resources")
            icns = os.path.join(resources, "Blokvane.icns")
            if not os.path.exists(icns) or open(icns, "rb").read(4) != b"icns":
                problems.append("no Blokvane.icns in the bundle's Resources")
            # The bundle's resources lie in Contents/Resources; Contents/MacOS holds the program and what runs with it.
            assets_at = os.path.join(resources, "assets")
            if os.path.exists(os.path.join(app, "assets")):
                problems.append("the assets lie in Contents/MacOS, not in Contents/Resources")
        elif rid.startswith("win"):
            app, exe, lib, runtime = top, "Blokvane.exe", "raylib.dll", "coreclr.dll"
            assets_at = os.path.join(app, "assets")
        else:
            app, exe, lib, runtime = top, "Blokvane", "libraylib.so", None
            assets_at = os.path.join(app, "assets")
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
                if version.encode("utf-16-le") not in data:
                    problems.append(f"Blokvane.exe's version resource does not say {version}")
                if pe_subsystem(exe_path) != 2:
                    problems.append("Blokvane.exe is a console program (it would open a console window)")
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
            if not os.path.isfile(os.path.join(assets_at, asset)):
                problems.append(f"no assets/{asset} in {os.path.relpath(assets_at, top)}")
        for name, needle in LICENSES.items():
            path = os.path.join(top, "licenses", name)
            if not os.path.isfile(path):
                problems.append(f"no licenses/{name}")
            elif needle and needle.lower() not in open(path, encoding="utf-8", errors="replace").read().lower():
                problems.append(f"licenses/{name} does not read as its licence")
        problems += check_components(os.path.join(top, "licenses"), lib_path)
        if not os.path.isfile(os.path.join(top, "PLAYING.txt")):
            problems.append("no PLAYING.txt")
        elif version not in open(os.path.join(top, "PLAYING.txt"), encoding="utf-8").read():
            problems.append(f"PLAYING.txt does not name the version {version}")
        problems += metadata(archive)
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
