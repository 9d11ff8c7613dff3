#!/usr/bin/env bash
# The player's builds of Blokvane.
#
#   tools-dev/publish.sh                 all four (linux-x64, win-x64, osx-x64, osx-arm64) into dist/
#   tools-dev/publish.sh RID OUTDIR      one of them into OUTDIR
#
# Each build is self-contained (the .NET runtime inside, nothing to install first) and holds the native raylib of its
# platform, the assets, the licences and a short PLAYING.txt; no symbols, no build output, no tests. Linux is compiled
# ahead of time (Native AOT), the others ReadyToRun; all are trimmed. The archives are named after the version the build
# takes from git (Directory.Build.props): Blokvane-VERSION-RID.tar.gz for Linux, .zip for Windows and macOS (a
# Blokvane.app bundle inside, its resources in Contents/Resources). Each holds one top folder. One commit gives the same
# bytes wherever and whenever it is published: every entry carries the commit's time, owner 0 and fixed modes, in name
# order. Every archive is checked by packaging/check-archive.py before the script calls it done.
set -euo pipefail
cd "$(dirname "$0")/.."
repo=$PWD

all_rids=(linux-x64 win-x64 osx-x64 osx-arm64)
usage() { echo "usage: tools-dev/publish.sh [RID OUTDIR]   (RID: ${all_rids[*]})" >&2; }
case $# in
  0) rids=("${all_rids[@]}"); out=dist ;;
  2) rids=("$1"); out=$2 ;;
  *) usage; exit 2 ;;
esac
for rid in "${rids[@]}"; do
  [[ " ${all_rids[*]} " == *" $rid "* ]] || { echo "unknown runtime identifier: $rid" >&2; usage; exit 2; }
done
for tool in dotnet python3 tar; do
  command -v "$tool" >/dev/null || { echo "publish.sh needs $tool on the PATH" >&2; exit 1; }
done
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
mkdir -p "$out"
out=$(cd "$out" && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

packages=$(dotnet nuget locals global-packages -l | sed 's/^global-packages: *//')
runtime_version=$(dotnet msbuild src/Blokvane -getProperty:BlokvaneRuntimeVersion -p:RuntimeIdentifier=linux-x64)
bundle_id=$(sed -n 's/.*PackageId = "\(.*\)";/\1/p' src/Blokvane/GameLauncher.cs)
copyright=$(sed -n 's:.*<Copyright>\(.*\)</Copyright>.*:\1:p' Directory.Build.props)
# Every file of the archives carries the time of the commit (a tree without git: a fixed day).
epoch=${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct 2>/dev/null || echo 1767225600)}
export SOURCE_DATE_EPOCH=$epoch

# The lowest macOS every Mach-O file of the bundle accepts: the highest minimum among them.
min_macos() {
  python3 - "$1" <<'PY'
import os, struct, sys
best = (11, 0)
for folder, _, files in os.walk(sys.argv[1]):
    for name in files:
        with open(os.path.join(folder, name), "rb") as f:
            data = f.read()
        if data[:4] != b"\xcf\xfa\xed\xfe":
            continue
        count, offset = struct.unpack_from("<I", data, 16)[0], 32
        for _ in range(count):
            cmd, size = struct.unpack_from("<II", data, offset)
            if cmd in (0x32, 0x24):  # LC_BUILD_VERSION, LC_VERSION_MIN_MACOSX
                minos = struct.unpack_from("<I", data, offset + (12 if cmd == 0x32 else 8))[0]
                best = max(best, (minos >> 16, (minos >> 8) & 0xFF))
            offset += size
print("%d.%d" % best)
PY
}

# The staged folder as one commit always gives it: the commit's time on every entry, files 0644 and programs and
# folders 0755 (whatever the umask of the machine), owner 0.
normalise() {
  find "$1" -type d -exec chmod 0755 {} +
  find "$1" -type f -exec chmod 0644 {} +
  find "$1" -type f \( -name Blokvane -o -name '*.so' -o -name '*.dylib' -o -name '*.sh' -o -name '*.exe' -o -name '*.dll' \) -exec chmod 0755 {} +
  find "$1" -exec touch -h -d "@$epoch" {} +
}

# A zip that keeps the executable bits, which macOS needs for the bundle's program and libraries; entries in name
# order with the commit's time, so two publishes of one commit give the same bytes.
zip_folder() {
  python3 - "$1" "$2" "$3" "$epoch" <<'PY'
import os, sys, time, zipfile
parent, name, dest, epoch = sys.argv[1], sys.argv[2], sys.argv[3], int(sys.argv[4])
stamp = max(time.gmtime(epoch)[:6], (1980, 1, 1, 0, 0, 0))
entries = []
for folder, dirs, files in os.walk(os.path.join(parent, name)):
    entries.append(folder)
    entries += [os.path.join(folder, f) for f in files]
with zipfile.ZipFile(dest, "w") as z:
    for entry in sorted(entries, key=lambda e: os.path.relpath(e, parent).replace(os.sep, "/")):
        arcname = os.path.relpath(entry, parent).replace(os.sep, "/")
        mode = os.stat(entry).st_mode & 0o777
        if os.path.isdir(entry):
            info = zipfile.ZipInfo(arcname + "/", stamp)
            info.external_attr = ((0o040000 | mode) << 16) | 0x10
            z.writestr(info, b"")
            continue
        info = zipfile.ZipInfo(arcname, stamp)
        info.external_attr = (0o100000 | mode) << 16
        info.create_system = 3
        info.compress_type = zipfile.ZIP_DEFLATED
        with open(entry, "rb") as f:
            z.writestr(info, f.read(), compresslevel=9)
PY
}

publish_one() {
  local rid=$1 bin=$work/$1/publish
  echo "== $rid"
  dotnet publish src/Blokvane -c Release -r "$rid" -o "$bin" -nologo -clp:ErrorsOnly
  local info=src/Blokvane/obj/Release/net10.0/$rid/Blokvane.AssemblyInfo.cs
  local version
  version=$(sed -n 's/.*AssemblyInformationalVersionAttribute("\([^"]*\)").*/\1/p' "$info")
  [ -n "$version" ] || { echo "no informational version in $info" >&2; return 1; }
  local name=Blokvane-$version-$rid min_os=
  local top=$work/$rid/$name app
  case $rid in
    osx-*) app=$top/Blokvane.app/Contents/MacOS ;;
    *) app=$top ;;
  esac
  mkdir -p "$app"
  cp -a "$bin/." "$app/"

  case $rid in
    linux-*)
      cp packaging/linux/blokvane.desktop packaging/linux/install-desktop-entry.sh "$top/"
      mkdir -p "$top/icons"
      cp packaging/icon/blokvane-{16,24,32,48,64,128,256,512}.png "$top/icons/"
      ;;
    osx-*)
      # The bundle's resources (levels, fonts, icons) go where macOS expects them; Contents/MacOS keeps the program,
      # its libraries and the runtime's own files, which must sit beside it.
      local contents=$top/Blokvane.app/Contents
      mkdir -p "$contents/Resources"
      mv "$app/assets" "$contents/Resources/assets"
      cp packaging/icon/blokvane.icns "$contents/Resources/Blokvane.icns"
      min_os=$(min_macos "$app")
      # Apple takes only numbers as a bundle's version; the whole text is under BlokvaneVersion.
      sed -e "s|@VERSION@|${version%%[-+]*}|g" -e "s|@FULL_VERSION@|$version|g" -e "s|@BUNDLE_ID@|$bundle_id|g" \
          -e "s|@COPYRIGHT@|$copyright|g" -e "s|@MIN_MACOS@|$min_os|g" packaging/macos/Info.plist > "$contents/Info.plist"
      printf 'APPL????' > "$contents/PkgInfo"
      ;;
  esac

  local licenses=$top/licenses
  mkdir -p "$licenses"
  cp packaging/licenses/*.txt "$licenses/"
  cp src/Blokvane/assets/fonts/OFL.txt "$licenses/Noto-Sans-CJK-OFL.txt"
  # The runtime's own licence and notices, from the very pack this build was made from.
  local pack
  if [ -e "$bin/Blokvane.dll" ]; then pack=microsoft.netcore.app.runtime.$rid; else pack=microsoft.netcore.app.runtime.nativeaot.$rid; fi
  pack=$packages/$pack/$runtime_version
  cp "$pack/LICENSE.TXT" "$licenses/dotnet-LICENSE.txt"
  cp "$pack/THIRD-PARTY-NOTICES.TXT" "$licenses/dotnet-THIRD-PARTY-NOTICES.txt"
  sed -e "s|@VERSION@|$version|g" -e "s|@MIN_MACOS@|${min_os:-11.0}|g" packaging/PLAYING.txt > "$top/PLAYING.txt"
  normalise "$work/$rid/$name"

  local archive
  case $rid in
    linux-*)
      archive=$out/$name.tar.gz
      tar -C "$work/$rid" --sort=name --format=gnu --mtime="@$epoch" --owner=0 --group=0 --numeric-owner -cf - "$name" \
        | gzip -9 -n > "$archive"
      ;;
    *)
      archive=$out/$name.zip
      rm -f "$archive"
      zip_folder "$work/$rid" "$name" "$archive"
      ;;
  esac
  python3 packaging/check-archive.py "$archive"
}

for rid in "${rids[@]}"; do publish_one "$rid"; done
