#!/usr/bin/env bash
# Measures the game against a bare raylib program (bench/Octoblock.Baseline) on this machine, in
# pairs (game, baseline, game, baseline ...), so that a machine that speeds up or slows down during
# the run moves both alike. Each figure is given as the median of the game's and of the baseline's
# runs and as the ratio game/baseline of each pair: min, median and max.
#
#   warm start:   process start -> first frame -> exit (--frames 1), the art cached
#   cold start:   the same with the art cache emptied before each of the game's runs
#   first start:  a fresh copy of the published game (a fresh install: nothing unpacked, no art
#                 cached, no data) against a fresh copy of the baseline
#   frame time:   uncapped window frames while the autoplayer plays (after 120 warm-up frames),
#                 each taken to last 1/60 s (OCTOBLOCK_FRAME_TIME) so that every frame runs one
#                 step of play, as a frame at 60 Hz does
#   steady memory: the resident memory after STEADY_FRAMES frames of play at 60 frames a second
#
# Starts report wall time, CPU time (user + system) and peak memory, from /usr/bin/time. Every run
# of the game gets a fresh data folder. The baseline is told to draw what the game's frames draw
# (quads, the share of the window they cover, texts and letters, from the game's own --summary)
# and the script checks that it did, within 5%.
#
# Both are built in Release: the game published for linux-x64 as players get it, the baseline as a
# plain .NET program. Without a display it runs itself under a virtual one (xvfb-run).
#
#   bench/compare.sh                              7 pairs of each
#   RUNS=11 FRAMES=2400 bench/compare.sh
#   STEADY_RUNS=0 bench/compare.sh                without the minute-long memory pairs
set -euo pipefail

if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && [ -z "${OCTOBLOCK_UNDER_XVFB:-}" ]; then
    command -v xvfb-run >/dev/null || { echo "compare.sh: no display, and xvfb-run is not installed" >&2; exit 1; }
    OCTOBLOCK_UNDER_XVFB=1 exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"
fi
[ -x /usr/bin/time ] || { echo "compare.sh: needs /usr/bin/time (Debian's time package)" >&2; exit 1; }

runs=${RUNS:-7}
frames=${FRAMES:-1200}
steady_runs=${STEADY_RUNS:-3}
steady_frames=${STEADY_FRAMES:-3600}
root=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d "${TMPDIR:-/tmp}/octoblock-bench.XXXXXX")
trap 'rm -rf "$work"' EXIT

echo "building both in Release..." >&2
dotnet publish -c Release -r linux-x64 "$root/src/Octoblock.Desktop" -o "$work/game" >"$work/build.log" 2>&1 || { cat "$work/build.log" >&2; exit 1; }
dotnet publish -c Release "$root/bench/Octoblock.Baseline" -o "$work/base" >>"$work/build.log" 2>&1 || { cat "$work/build.log" >&2; exit 1; }

# The game keeps its art cache, and a single file what it unpacks, in the work folder.
export OCTOBLOCK_CACHE_DIR="$work/cache"
export DOTNET_BUNDLE_EXTRACT_BASE_DIR="$work/extract"
game_exe="$work/game/Octoblock.Desktop"
base_exe="$work/base/Octoblock.Baseline"
fresh_data() { mktemp -d "$work/data.XXXXXX"; }

# Runs a command; prints "wall cpu peakMiB" (seconds, seconds, MiB) and keeps its output in $work/out.
timed() {
    /usr/bin/time -f "%e %U %S %M" -o "$work/time" "$@" >"$work/out" 2>"$work/err" || { echo "compare.sh: failed: $*" >&2; cat "$work/err" >&2; exit 1; }
    awk '{ printf "%.4f %.4f %.1f\n", $1, $2 + $3, $4 / 1024 }' "$work/time"
}

# A number from the summary line of the last run.
field() { sed -n "s/.*\"$1\":\([0-9.]*\).*/\1/p" "$work/out" | tail -1; }

median() { sort -g | awk '{ v[NR] = $1 } END { if (NR == 0) print 0; else if (NR % 2) print v[(NR + 1) / 2]; else printf "%.4f\n", (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
spread() { sort -g | awk '{ v[NR] = $1 } END { if (NR == 0) { print "-"; exit } m = (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2; printf "%.2f (%.2f-%.2f)", m, v[1], v[NR] }'; }

# One row: a figure's medians and the ratios of the pairs. File columns: game baseline.
row() { # label, file, column in each line for the game, for the baseline, unit, format
    local g b
    g=$(awk -v c="$3" '{ print $c }' "$2" | median)
    b=$(awk -v c="$4" '{ print $c }' "$2" | median)
    printf "  %-26s %10s %10s   %s\n" "$1" "$(printf "$6" "$g")$5" "$(printf "$6" "$b")$5" \
        "$(awk -v a="$3" -v c="$4" '{ if ($c > 0) printf "%.4f\n", $a / $c }' "$2" | spread)"
}

# One step of play in every uncapped frame, as at 60 Hz, so that a frame's figure is a frame's work.
one_step=0.016666666666666666
echo "warm-up and what a game frame draws..." >&2
"$game_exe" --data-dir "$(fresh_data)" --frames 1 --mute >/dev/null 2>&1
"$base_exe" --frames 1 >/dev/null 2>&1
OCTOBLOCK_FRAME_TIME=$one_step timed "$game_exe" --data-dir "$(fresh_data)" --frames "$frames" --uncapped --autoplay --seed 7 --summary --mute >/dev/null
quads=$(field quads) coverage=$(field coverage) texts=$(field texts) letters=$(field letters)
base_frame=(--quads "$quads" --coverage "$coverage" --texts "$texts" --letters "$letters")
timed "$base_exe" --frames "$frames" --uncapped --summary "${base_frame[@]}" >/dev/null
for f in quads coverage texts letters; do
    g=$(eval echo "\$$f") b=$(field "$f")
    awk -v g="$g" -v b="$b" 'BEGIN { exit !(g > 0 && b / g > 0.95 && b / g < 1.05) }' \
        || { echo "compare.sh: the baseline draws $b $f a frame, the game $g" >&2; exit 1; }
done

starts() { # file, what to do before each of the game's runs
    : >"$1"
    for ((i = 0; i < runs; i++)); do
        eval "$2"
        a=$(timed "$game_exe" --data-dir "$(fresh_data)" --frames 1 --mute)
        b=$(timed "$base_exe" --frames 1)
        echo "$a $b" >>"$1"
    done
}
echo "warm start, $runs pairs..." >&2
starts "$work/warm" ":"
echo "cold start (art cache emptied), $runs pairs..." >&2
starts "$work/cold" 'rm -rf "$OCTOBLOCK_CACHE_DIR"'

echo "first start of a fresh install, $runs pairs..." >&2
: >"$work/first"
for ((i = 0; i < runs; i++)); do
    rm -rf "$OCTOBLOCK_CACHE_DIR" "$DOTNET_BUNDLE_EXTRACT_BASE_DIR"
    cp -a "$work/game" "$work/fresh-game" && cp -a "$work/base" "$work/fresh-base"
    a=$(timed "$work/fresh-game/Octoblock.Desktop" --data-dir "$(fresh_data)" --frames 1 --mute)
    b=$(timed "$work/fresh-base/Octoblock.Baseline" --frames 1)
    rm -rf "$work/fresh-game" "$work/fresh-base"
    echo "$a $b" >>"$work/first"
done

echo "frame time, $runs pairs of $frames frames..." >&2
: >"$work/frame"
for ((i = 0; i < runs; i++)); do
    OCTOBLOCK_FRAME_TIME=$one_step timed "$game_exe" --data-dir "$(fresh_data)" --frames "$frames" --uncapped --autoplay --seed 7 --summary --mute >/dev/null
    ga="$(field frameMs) $(field drawCalls) $(field allocatedBytesPerFrame)"
    timed "$base_exe" --frames "$frames" --uncapped --summary "${base_frame[@]}" >/dev/null
    echo "$ga $(field frameMs)" >>"$work/frame"
done

: >"$work/steady"
if [ "$steady_runs" -gt 0 ]; then
    echo "steady memory, $steady_runs pairs of $steady_frames frames..." >&2
    for ((i = 0; i < steady_runs; i++)); do
        timed "$game_exe" --data-dir "$(fresh_data)" --frames "$steady_frames" --autoplay --seed 7 --summary --mute >/dev/null
        ga=$(field memoryMiB)
        timed "$base_exe" --frames "$steady_frames" --summary "${base_frame[@]}" >/dev/null
        echo "$ga $(field memoryMiB)" >>"$work/steady"
    done
fi

echo
echo "what a frame draws: $quads quads covering the window ${coverage} times, $texts texts of $letters letters in all"
printf "  %-26s %10s %10s   %s\n" "" game baseline "ratio: median (min-max)"
for s in warm cold first; do
    case $s in warm) name="warm start" ;; cold) name="cold start (no art cache)" ;; first) name="first start (fresh install)" ;; esac
    echo "$name, $runs pairs"
    row "wall" "$work/$s" 1 4 " s" "%.3f"
    row "cpu (user+sys)" "$work/$s" 2 5 " s" "%.3f"
    row "peak memory" "$work/$s" 3 6 " MiB" "%.0f"
done
echo "frame time (uncapped autoplay, $frames frames after 120 warm-up), $runs pairs"
row "frame" "$work/frame" 1 4 " ms" "%.3f"
echo "  GL draw calls a game frame $(awk '{ print $2 }' "$work/frame" | median); allocated a frame, all threads: $(awk '{ print $3 }' "$work/frame" | median) B"
if [ -s "$work/steady" ]; then
    echo "steady memory (after $steady_frames frames at 60 a second), $steady_runs pairs"
    row "resident" "$work/steady" 1 2 " MiB" "%.0f"
fi
