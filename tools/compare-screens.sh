#!/usr/bin/env bash
# Checks that every screen of the game still looks exactly as it did: builds BASE_REF (default:
# main) in a temporary git worktree and the working tree as it is (changes not yet committed
# included), takes the screen tour in the window with each, and compares the screenshots of all
# sights pixel for pixel. Prints the sights whose pictures differ (with the number of pixels that
# do) and exits with 1 if any does, 0 when all are identical.
#
#   tools/compare-screens.sh              against main
#   tools/compare-screens.sh HEAD~3       against another commit
#   WINDOW=400x720 tools/compare-screens.sh
#   KEEP=1 tools/compare-screens.sh       keep the screenshots (their folder is printed)
#
# Both tours are written into the same folder path one after the other, because some sights show
# the path of the data folder. Each run keeps its data and art cache in the work folder, never in
# the user's own. Without a display it runs itself under a virtual one (xvfb-run). Needs
# ImageMagick's compare.
set -euo pipefail

if [ -z "${OCTOBLOCK_UNDER_XVFB:-}" ]; then
    command -v xvfb-run >/dev/null || { echo "compare-screens.sh: xvfb-run is not installed" >&2; exit 1; }
    OCTOBLOCK_UNDER_XVFB=1 exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"
fi
command -v compare >/dev/null || { echo "compare-screens.sh: ImageMagick's compare is not installed" >&2; exit 1; }

base_ref=${1:-main}
root=$(cd "$(dirname "$0")/.." && pwd)
# In a fresh clone the base branch may be known only as the remote's (origin/main).
base_commit=$(git -C "$root" rev-parse --verify --quiet "$base_ref^{commit}" \
    || git -C "$root" rev-parse --verify --quiet "origin/$base_ref^{commit}") \
    || { echo "compare-screens.sh: no commit named $base_ref (nor origin/$base_ref)" >&2; exit 2; }
work=$(mktemp -d "${TMPDIR:-/tmp}/octoblock-screens.XXXXXX")
cleanup() {
    git -C "$root" worktree remove --force "$work/base-src" >/dev/null 2>&1 || true
    git -C "$root" worktree prune >/dev/null 2>&1 || true
    if [ -n "${KEEP:-}" ]; then echo "screenshots kept in $work/base and $work/here" >&2; else rm -rf "$work"; fi
}
trap cleanup EXIT

git -C "$root" worktree add --quiet --detach "$work/base-src" "$base_commit"

build() { # source folder, output folder
    dotnet build "$1/src/Octoblock.Desktop" -o "$2" >"$2.log" 2>&1 || { cat "$2.log" >&2; exit 1; }
}
echo "building $base_ref ($(git -C "$root" rev-parse --short "$base_commit")) and the working tree..." >&2
build "$work/base-src" "$work/base-bin"
build "$root" "$work/here-bin"

tour() { # build folder, name of the folder the pictures are kept in
    rm -rf "$work/tour" "$work/data" "$work/cache"
    local args=(--tour "$work/tour" --mute --data-dir "$work/data")
    [ -n "${WINDOW:-}" ] && args+=(--window "$WINDOW")
    OCTOBLOCK_CACHE_DIR="$work/cache" dotnet "$1/Octoblock.Desktop.dll" "${args[@]}" >"$work/$2.log" 2>&1 \
        || { echo "the tour of $2 failed:" >&2; cat "$work/$2.log" >&2; exit 1; }
    mv "$work/tour" "$work/$2"
}
echo "touring $base_ref..." >&2
tour "$work/base-bin" base
echo "touring the working tree..." >&2
tour "$work/here-bin" here

differ=0 same=0
for f in "$work"/base/*.png "$work"/here/*.png; do
    name=$(basename "$f")
    [ -e "$work/base/$name" ] && [ -e "$work/here/$name" ] || { echo "only in one tour: $name"; differ=$((differ + 1)); continue; }
    [ "$f" = "$work/here/$name" ] && continue # compared once, from the base side
    pixels=$(compare -metric AE "$work/base/$name" "$work/here/$name" null: 2>&1) || true
    if [ "$pixels" = "0" ]; then same=$((same + 1)); else echo "differs: $name ($pixels pixels)"; differ=$((differ + 1)); fi
done
if [ "$same" -eq 0 ] && [ "$differ" -eq 0 ]; then echo "compare-screens.sh: the tours wrote no pictures" >&2; exit 1; fi
echo "$same sights identical, $differ differ (against $base_ref)"
[ "$differ" -eq 0 ]
