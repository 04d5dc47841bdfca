#!/usr/bin/env bash
# Checks that the native build plays exactly as the normal one: both run the same autoplay under
# a fixed step and seed in a window (virtual screen), and the screenshots after the same numbers of
# frames must be identical.
#
#   bench/native-check.sh [FRAMES...]    # default: 240 900 2400
set -euo pipefail

here="$(cd "$(dirname "$0")/.." && pwd)"
frames=("$@")
[[ ${#frames[@]} -gt 0 ]] || frames=(240 900 2400)
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

dotnet build -c Release "$here/src/Toybox.App" -nologo -v q >/dev/null
jit="$here/src/Toybox.App/bin/Release/net10.0/Toybox.App"
"$here/build/publish-native.sh" "$work/native" >/dev/null
native="$work/native/Toybox.App"
export TOYBOX_CONTENT="$here/content"

shoot() { # BUILD NAME FRAMES
    xvfb-run -a -s "-screen 0 1280x800x24" "$1" --prefs "$work/$2-$3.json" --mute --autoplay \
        --fixed-step 0.016666668 --seed 7 --frames "$3" --screenshot "$work/$2-$3.png" >"$work/$2-$3.log" 2>&1
}

same=0
for n in "${frames[@]}"; do
    shoot "$jit" jit "$n"
    shoot "$native" native "$n"
    if cmp -s "$work/jit-$n.png" "$work/native-$n.png"; then
        echo "after $n autoplay frames: the same picture"
    else
        echo "after $n autoplay frames: the pictures differ"
        same=1
    fi
done
exit "$same"
