#!/usr/bin/env bash
# Installs Toybox for the current user, so a parent starts it from the desktop's menu (under
# Games) or with the command "toybox". Needs only the .NET SDK (and the network for the packages).
#
#   build/install.sh               # build and install (again: replaces the program, keeps progress)
#   build/install.sh --from DIR    # install a program already published in DIR instead of building
#   build/install.sh --uninstall   # remove the program, its menu entry and its command
#
# It installs the natively compiled build (build/publish-native.sh) when this machine can make one
# (a C compiler: clang or gcc), else the self-contained build (the .NET runtime inside the folder,
# trimmed): build/publish-program.sh chooses.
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

# A line break in the path could not be written into the menu entry or the command.
case "$app$command" in
    *$'\n'* | *$'\r'*)
        say "cannot install into a folder whose path holds a line break: $app" >&2
        exit 1
        ;;
esac

from=""
case "${1:-}" in
    "") ;;
    --uninstall)
        rm -rf "$app"
        rm -f "$entry"
        if [[ -f "$command" ]] && grep -q "toybox/app/Toybox.App" "$command"; then rm -f "$command"; fi
        say "removed $app, $entry and $command (progress in ~/.config/toybox is kept)"
        exit 0
        ;;
    --from)
        from="${2:-}"
        if [[ -z "$from" || ! -x "$from/Toybox.App" || ! -d "$from/content" ]]; then
            say "--from needs a published Toybox folder (Toybox.App and content/ in it), not '$from'" >&2
            exit 2
        fi
        ;;
    *)
        echo "usage: build/install.sh [--from DIR | --uninstall]" >&2
        exit 2
        ;;
esac

mkdir -p "$data/toybox"
stage="$(mktemp -d "$data/toybox/.install-XXXXXX")"
trap 'rm -rf "$stage"' EXIT

if [[ -n "$from" ]]; then
    mkdir -p "$stage/app"
    cp -a "$from/." "$stage/app/"
    kind="given"
else
    kind="$("$here/build/publish-program.sh" "$stage/app" install)"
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

# Values of the menu entry. Every string value writes a backslash twice. Exec is also a command
# line: its one argument is double-quoted, with " ` $ and \ escaped inside, and % doubled (a lone
# % starts a field code). Nothing from the path is given to sed or a shell to read.
string_value() { printf '%s' "${1//\\/\\\\}"; }
exec_value() {
    local a="$1"
    a="${a//\\/\\\\}"
    a="${a//\"/\\\"}"
    a="${a//\`/\\\`}"
    a="${a//\$/\\\$}"
    a="${a//%/%%}"
    string_value "\"$a\""
}
# A word for sh in single quotes, each ' in it written as '\''.
shell_word() { printf "'%s'" "${1//\'/\'\\\'\'}"; }

mkdir -p "$(dirname "$entry")" "$command_dir"
while IFS= read -r line; do
    case "$line" in
        Exec=*) printf 'Exec=%s\n' "$(exec_value "$app/Toybox.App")" ;;
        TryExec=*) printf 'TryExec=%s\n' "$(string_value "$app/Toybox.App")" ;;
        Icon=*) printf 'Icon=%s\n' "$(string_value "$app/toybox.png")" ;;
        *) printf '%s\n' "$line" ;;
    esac
done <"$app/toybox.desktop" >"$entry"
printf '#!/bin/sh\nexec %s "$@"\n' "$(shell_word "$app/Toybox.App")" >"$command"
chmod +x "$command"
if command -v update-desktop-database >/dev/null 2>&1; then
    update-desktop-database -q "$(dirname "$entry")" || true
fi

case "$kind" in
    given) say "installed the program from $from in $app" ;;
    *) say "installed the $kind build in $app" ;;
esac
say "start it from the desktop's menu (Toybox, under Games) or with: $command"
case ":$PATH:" in
    *":$command_dir:"*) ;;
    *) say "($command_dir is not on PATH here; the menu entry works without it)" ;;
esac
