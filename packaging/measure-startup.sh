#!/usr/bin/env bash
# Start-up of the game to its first presented frame: the unpacked player's build beside `dotnet run`.
#
#   packaging/measure-startup.sh UNPACKED_FOLDER [RUNS]      (needs a display: run it under xvfb-run)
#
# Each run is `--frames 1`: open the window, present one frame, close. The published build runs with no dotnet on the
# PATH and DOTNET_ROOT unset; `dotnet run` is timed as a developer types it, on an up-to-date build. Prints the median
# wall time of RUNS runs (default 5) of each.
set -euo pipefail
cd "$(dirname "$0")/.."
folder=${1:?usage: packaging/measure-startup.sh UNPACKED_FOLDER [RUNS]}
runs=${2:-5}
exe=$folder/Blokvane
[ -x "$exe" ] || { echo "no executable $exe" >&2; exit 1; }
scratch=$(mktemp -d)
trap 'rm -rf "$scratch"' EXIT

# The PATH without any folder that holds dotnet (on Debian that drops /usr/bin, whose dotnet is a link: the game
# needs nothing from the PATH).
clean_path=$(tr ':' '\n' <<<"$PATH" | while read -r d; do if [ -n "$d" ] && [ ! -e "$d/dotnet" ]; then printf '%s:' "$d"; fi; done)
clean_path=${clean_path%:}

# Median wall time in milliseconds of RUNS runs of the command; a failing run stops the measurement.
median_ms() {
  local times=() i start end
  for ((i = 0; i < runs; i++)); do
    start=$(date +%s%N)
    "$@" >"$scratch/out" 2>&1 || { echo "run failed: $*" >&2; tail -5 "$scratch/out" >&2; return 1; }
    end=$(date +%s%N)
    times+=($(( (end - start) / 1000000 )))
  done
  printf '%s\n' "${times[@]}" | sort -n | sed -n "$(( (runs + 1) / 2 ))p"
}

dotnet build src/Blokvane -nologo -clp:ErrorsOnly >/dev/null
published=$(median_ms env -u DOTNET_ROOT PATH="$clean_path" "$exe" --frames 1 --data-dir "$scratch/published")
developer=$(median_ms dotnet run --project src/Blokvane -- --frames 1 --data-dir "$scratch/run")
size=$(du -sk "$folder" | cut -f1)
awk -v runs="$runs" -v p="$published" -v kb="$size" -v d="$developer" 'BEGIN {
  printf "start-up to the first frame (median of %d): published build %d ms (%.1f MB unpacked), dotnet run %d ms\n", runs, p, kb / 1024, d }'
