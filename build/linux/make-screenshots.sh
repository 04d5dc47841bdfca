#!/usr/bin/env bash
# Makes the software centre's screenshots (build/linux/screenshots/, listed in toybox.metainfo.xml)
# with the program itself, playing by itself under a virtual X screen: the same seed and time step
# give the same pictures. Needs xvfb-run (Debian's xvfb) and Mesa's OpenGL, as the window tests do.
#
#   build/linux/make-screenshots.sh
set -euo pipefail

here="$(cd "$(dirname "$0")/../.." && pwd)"
out="$here/build/linux/screenshots"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

dotnet build -c Release "$here/src/Toybox.App" -nologo -v q >/dev/null
app="$here/src/Toybox.App/bin/Release/net10.0/Toybox.App"
mkdir -p "$out"

# name, frames to play, then the scene (none: the launcher).
shots=(
    "launcher 90"
    "letters 200 Letters"
    "snack 500 Snack"
    "memory 430 Memory"
    "tracing 400 TracingLetters"
)
for shot in "${shots[@]}"; do
    read -r name frames scene <<<"$shot"
    scene_args=()
    if [[ -n "${scene:-}" ]]; then scene_args=(--scene "$scene"); fi
    xvfb-run -a -s "-screen 0 1280x800x24" "$app" "${scene_args[@]}" --autoplay --size 960x540 --seed 7 --mute \
        --fixed-step 0.0166667 --frames "$frames" --prefs "$work/prefs.json" --screenshot "$out/$name.png" >"$work/$name.log" 2>&1 \
        || { echo "make-screenshots: $name failed:" >&2; cat "$work/$name.log" >&2; exit 1; }
    echo "$out/$name.png"
done
