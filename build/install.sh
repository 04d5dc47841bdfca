#!/usr/bin/env bash
# Installs Toybox for the current user, so a parent starts it from the desktop's menu (Education,
# Games) or with the command "toybox". Needs only the .NET SDK (and the network for the packages).
#
#   build/install.sh               # build and install (again: replaces the program, keeps progress)
#   build/install.sh --uninstall   # remove the program, its menu entry and its command
#
# It installs the natively compiled build (build/publish-native.sh) when this machine can make one
# (a C compiler: clang or gcc), else the self-contained build (the .NET runtime inside the folder,
# trimmed).
# Either is checked by a short headless run before it replaces what was installed. Progress and
# preferences (~/.config/toybox) and a grown-up's own puzzles are never touched.
set -euo pipefail

here="$(cd "$(dirname "$0")/.." && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
app="$data/toybox/app"
entry="$data/applications/toybox.desktop"
command_dir="$HOME/.local/bin"
command="$command_dir/toybox"

say() { echo "install: $*"; }

if [[ "$(uname -s)" != Linux ]]; then
    say "this installs into a Linux desktop; elsewhere use: dotnet publish src/Toybox.App -c Release -r RID --self-contained" >&2
    exit 1
fi

case "${1:-}" in
    "") ;;
    --uninstall)
        rm -rf "$app"
        rm -f "$entry"
        if [[ -f "$command" ]] && grep -q "toybox/app/Toybox.App" "$command"; then rm -f "$command"; fi
        say "removed $app, $entry and $command (progress in ~/.config/toybox is kept)"
        exit 0
        ;;
    *)
        echo "usage: build/install.sh [--uninstall]" >&2
        exit 2
        ;;
esac

case "$(uname -m)" in
    x86_64) rid=linux-x64 ;;
    aarch64 | arm64) rid=linux-arm64 ;;
    *) say "no build for $(uname -m)" >&2; exit 1 ;;
esac

mkdir -p "$data/toybox"
stage="$(mktemp -d "$data/toybox/.install-XXXXXX")"
trap 'rm -rf "$stage"' EXIT

kind=""
if command -v clang >/dev/null 2>&1 || compgen -c clang- | grep -qE '^clang-[0-9]+$' || command -v gcc >/dev/null 2>&1; then
    say "building the native program (a minute or two the first time)..."
    if "$here/build/publish-native.sh" "$stage/app" >"$stage/native.log" 2>&1; then
        kind=native
    else
        say "the native build failed here (its last lines follow); using the self-contained build instead"
        tail -5 "$stage/native.log" | sed 's/^/    /'
        rm -rf "$stage/app"
    fi
else
    say "no C compiler (clang or gcc) for the native build; using the self-contained build"
fi

if [[ -z "$kind" ]]; then
    say "building the self-contained program..."
    # Trimmed: the code is checked for trimming at every build, and the folder is half the size.
    dotnet publish "$here/src/Toybox.App" -c Release -r "$rid" --self-contained -p:PublishTrimmed=true -o "$stage/app" -nologo -v q
    rm -f "$stage/app"/*.pdb "$stage/app"/*.xml
    kind=self-contained
fi

# The new build must start and play a few frames on its own content before it replaces the old one.
if ! (cd / && env -u TOYBOX_CONTENT "$stage/app/Toybox.App" --headless --frames 30 --mute --prefs "$stage/check-prefs.json" >"$stage/check.log" 2>&1); then
    say "the new build did not start; nothing was changed. Its output:" >&2
    sed 's/^/    /' "$stage/check.log" >&2
    exit 1
fi

rm -rf "$app.old"
if [[ -d "$app" ]]; then mv "$app" "$app.old"; fi
mv "$stage/app" "$app"
rm -rf "$app.old"

mkdir -p "$(dirname "$entry")" "$command_dir"
sed -e "s|^Exec=.*|Exec=\"$app/Toybox.App\"|" \
    -e "s|^TryExec=.*|TryExec=$app/Toybox.App|" \
    -e "s|^Icon=.*|Icon=$app/toybox.png|" \
    "$app/toybox.desktop" >"$entry"
printf '#!/bin/sh\nexec "%s/Toybox.App" "$@"\n' "$app" >"$command"
chmod +x "$command"
if command -v update-desktop-database >/dev/null 2>&1; then
    update-desktop-database -q "$(dirname "$entry")" || true
fi

say "installed the $kind build in $app"
say "start it from the desktop's menu (Toybox, under Education and Games) or with: $command"
case ":$PATH:" in
    *":$command_dir:"*) ;;
    *) say "($command_dir is not on PATH here; the menu entry works without it)" ;;
esac
