#!/usr/bin/env bash
# Measures the game against a bare raylib program (bench/Octoblock.Baseline) on this machine:
#   cold start: process start -> first frame -> exit (--frames 1), the art already cached;
#   frame time: uncapped window frames while the autoplayer plays (after the warm-up frames).
# Both are built in Release (published, as players get them) and run in pairs, game then
# baseline then game ..., and each figure is the median of the pairs' ratios, so that a machine
# that speeds up or slows down during the run moves both alike. Without a display it runs itself
# under a virtual one (xvfb-run).
#
#   bench/compare.sh                 7 pairs of each
#   RUNS=11 FRAMES=2400 bench/compare.sh
set -euo pipefail

if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && [ -z "${OCTOBLOCK_UNDER_XVFB:-}" ]; then
    command -v xvfb-run >/dev/null || { echo "compare.sh: no display, and xvfb-run is not installed" >&2; exit 1; }
    OCTOBLOCK_UNDER_XVFB=1 exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"
fi

runs=${RUNS:-7}
frames=${FRAMES:-1200}
root=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d "${TMPDIR:-/tmp}/octoblock-bench.XXXXXX")
trap 'rm -rf "$work"' EXIT

echo "building both in Release..." >&2
dotnet publish -c Release "$root/src/Octoblock.Desktop" -o "$work/game" >"$work/build.log" 2>&1 || { cat "$work/build.log" >&2; exit 1; }
dotnet publish -c Release "$root/bench/Octoblock.Baseline" -o "$work/base" >>"$work/build.log" 2>&1 || { cat "$work/build.log" >&2; exit 1; }

# The game keeps its data and its art cache in the work folder, never in the user's own.
export OCTOBLOCK_CACHE_DIR="$work/cache"
game=("$work/game/Octoblock.Desktop" --data-dir "$work/data")
base=("$work/base/Octoblock.Baseline")

# Seconds a command takes from start to exit, with microseconds.
seconds() {
    local t0=$EPOCHREALTIME
    "$@" >/dev/null 2>&1
    local t1=$EPOCHREALTIME
    awk -v a="$t0" -v b="$t1" 'BEGIN { printf "%.4f", b - a }'
}

# A number from the summary line a command prints.
field() { sed -n "s/.*\"$1\":\([0-9.]*\).*/\1/p" | tail -1; }

median() { sort -g | awk '{ v[NR] = $1 } END { if (NR % 2) print v[(NR + 1) / 2]; else printf "%.4f\n", (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

# Warm-up: the first start paints the art and caches it; both programs get their files into memory.
"${game[@]}" --frames 1 >/dev/null 2>&1
"${base[@]}" --frames 1 >/dev/null 2>&1

echo "cold start, $runs pairs..." >&2
: >"$work/cold"
for ((i = 0; i < runs; i++)); do
    a=$(seconds "${game[@]}" --frames 1)
    b=$(seconds "${base[@]}" --frames 1)
    echo "$a $b" >>"$work/cold"
done

echo "frame time, $runs pairs of $frames frames..." >&2
: >"$work/frame"
for ((i = 0; i < runs; i++)); do
    ga=$("${game[@]}" --frames "$frames" --uncapped --autoplay --seed 7 --summary 2>/dev/null)
    gb=$("${base[@]}" --frames "$frames" --uncapped --summary 2>/dev/null)
    echo "$(echo "$ga" | field frameMs) $(echo "$gb" | field frameMs) $(echo "$ga" | field drawCalls)" >>"$work/frame"
done

ratios() { awk '{ if ($2 > 0) printf "%.3f\n", $1 / $2 }' "$1"; }
cold_game=$(awk '{ print $1 }' "$work/cold" | median)
cold_base=$(awk '{ print $2 }' "$work/cold" | median)
cold_ratio=$(ratios "$work/cold" | median)
frame_game=$(awk '{ print $1 }' "$work/frame" | median)
frame_base=$(awk '{ print $2 }' "$work/frame" | median)
frame_ratio=$(ratios "$work/frame" | median)
draws=$(awk '{ print $3 }' "$work/frame" | median)

echo
echo "cold start (process start -> first frame -> exit, --frames 1), medians of $runs pairs"
printf "  game      %.3f s\n  baseline  %.3f s\n  ratio     %.2f   (pairs: %s)\n" "$cold_game" "$cold_base" "$cold_ratio" "$(ratios "$work/cold" | tr '\n' ' ')"
echo "frame time (uncapped, autoplay, $frames frames after 120 warm-up), medians of $runs pairs"
printf "  game      %.3f ms   (%s GL draw calls a frame)\n  baseline  %.3f ms\n  ratio     %.2f   (pairs: %s)\n" "$frame_game" "$draws" "$frame_base" "$frame_ratio" "$(ratios "$work/frame" | tr '\n' ' ')"
