#!/usr/bin/env bash
# The player's builds of Blokvane.
#
#   tools-dev/publish.sh                 all four (linux-x64, win-x64, osx-x64, osx-arm64) into dist/
#   tools-dev/publish.sh RID OUTDIR      one of them into OUTDIR
#
# Each build is self-contained (the .NET runtime inside, nothing to install first) and holds the native raylib of its
# platform, the assets, the licences and a short PLAYING.txt; no symbols, no build output, no tests. Linux is compiled
# ahead of time (Native AOT), the others ReadyToRun; all are trimmed. The archives are named after the version in the
# assembly's informational version: Blokvane-VERSION-RID.tar.gz for Linux, .zip for Windows and macOS (a Blokvane.app
# bundle inside). Every archive is checked by packaging/check-archive.py before the script calls it done.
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
            if cmd == 0x32:  # LC_BUILD_VERSION
                minos = struct.unpack_from("<I", data, offset + 12)[0]
                best = max(best, (minos >> 16, (minos >> 8) & 0xFF))
            offset += size
print("%d.%d" % best)
PY
}

# A zip that keeps the executable bits, which macOS needs for the bundle's program and libraries.
zip_folder() {
  python3 - "$1" "$2" "$3" <<'PY'
import os, sys, zipfile
parent, name, dest = sys.argv[1:]
with zipfile.ZipFile(dest, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
    for folder, dirs, files in os.walk(os.path.join(parent, name)):
        dirs.sort()
        for entry in [folder] + [os.path.join(folder, f) for f in sorted(files)]:
            z.write(entry, os.path.relpath(entry, parent))
PY
}

publish_one() {
  local rid=$1 bin=$work/$1/publish
  echo "== $rid"
  dotnet publish src/Blokvane -c Release -r "$rid" -o "$bin" -nologo -clp:ErrorsOnly
  local info=src/Blokvane/obj/Release/net10.0/$rid/Blokvane.AssemblyInfo.cs
  local version
  version=$(sed -n 's/.*AssemblyInformationalVersionAttribute("\([^"+]*\).*/\1/p' "$info")
  [ -n "$version" ] || { echo "no informational version in $info" >&2; return 1; }
  local name=Blokvane-$version-$rid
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
      local contents=$top/Blokvane.app/Contents
      mkdir -p "$contents/Resources"
      cp packaging/icon/blokvane.icns "$contents/Resources/Blokvane.icns"
      sed -e "s|@VERSION@|$version|g" -e "s|@BUNDLE_ID@|$bundle_id|g" -e "s|@COPYRIGHT@|$copyright|g" \
          -e "s|@MIN_MACOS@|$(min_macos "$app")|g" packaging/macos/Info.plist > "$contents/Info.plist"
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
  sed "s|@VERSION@|$version|g" packaging/PLAYING.txt > "$top/PLAYING.txt"

  local archive
  case $rid in
    linux-*)
      archive=$out/$name.tar.gz
      tar -C "$work/$rid" --owner=0 --group=0 --numeric-owner -czf "$archive" "$name"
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
