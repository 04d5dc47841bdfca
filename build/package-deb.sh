#!/usr/bin/env bash
# Builds the Debian package of Toybox, toybox_VERSION_ARCH.deb, for "apt install ./toybox_*.deb":
# the program in /usr/lib/toybox, its content in /usr/share/toybox, the command toybox, the menu entry,
# its icons, the software centre's listing, the copyright file with the fonts' licences and a
# manual page. The program is the one build/publish-program.sh makes (natively compiled where this
# machine has a C compiler, else self-contained). Needs dpkg-deb (Debian's dpkg); dpkg-shlibdeps
# (dpkg-dev), when there, works out the C library versions the program needs.
#
#   build/package-deb.sh                # build the program and package it into artifacts/
#   build/package-deb.sh --from DIR     # package a program already published in DIR
#   build/package-deb.sh --out DIR      # write the package there
#
# A package never touches a home folder: removing it leaves every child's progress
# (~/.config/toybox) and every grown-up's puzzles (~/.local/share/toybox/puzzles).
set -euo pipefail

here="$(cd "$(dirname "$0")/.." && pwd)"
say() { echo "package: $*" >&2; }

from=""
out="$here/artifacts"
while [[ $# -gt 0 ]]; do
    case "$1" in
        --from) from="${2:-}"; shift 2 || shift ;;
        --out) out="${2:-}"; shift 2 || shift ;;
        *) echo "usage: build/package-deb.sh [--from DIR] [--out DIR]" >&2; exit 2 ;;
    esac
done
if [[ -n "$from" && ( ! -x "$from/Toybox.App" || ! -d "$from/content" ) ]]; then
    say "--from needs a published Toybox folder (Toybox.App and content/ in it), not '$from'"
    exit 2
fi
if [[ -z "$out" ]]; then
    say "--out needs a folder"
    exit 2
fi
if ! command -v dpkg-deb >/dev/null 2>&1; then
    say "needs dpkg-deb (Debian's dpkg package) to build the package"
    exit 1
fi

version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$here/Directory.Build.props" | head -1)"
if command -v dpkg >/dev/null 2>&1; then
    arch="$(dpkg --print-architecture)"
else
    case "$(uname -m)" in
        x86_64) arch=amd64 ;;
        aarch64 | arm64) arch=arm64 ;;
        *) say "no package for $(uname -m)"; exit 1 ;;
    esac
fi
metainfo="$here/build/linux/toybox.metainfo.xml"
app_id="$(sed -n 's:.*<id>\(.*\)</id>.*:\1:p' "$metainfo" | head -1)"
maintainer="Toybox maintainers <maintainers@toybox.example.org>"
# Every file of the package carries one time, the last commit's, so the same sources give the same package.
export SOURCE_DATE_EPOCH="${SOURCE_DATE_EPOCH:-$(git -C "$here" log -1 --format=%ct 2>/dev/null || date +%s)}"

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
root="$work/root"
lib="$root/usr/lib/toybox"
doc="$root/usr/share/doc/toybox"
mkdir -p "$lib" "$root/usr/bin" "$root/usr/share/lintian/overrides" "$root/usr/share/applications" "$root/usr/share/metainfo" "$doc" "$root/usr/share/man/man6" "$root/DEBIAN"

if [[ -n "$from" ]]; then
    cp -a "$from/." "$lib/"
    kind="given"
else
    kind="$("$here/build/publish-program.sh" "$lib" package)"
fi
# The menu entry and the icons have their own places; the fonts' licences are in the copyright file.
rm -f "$lib/toybox.desktop" "$lib/toybox.png" "$lib"/content/fonts/*COPYRIGHT* "$lib/content/fonts/OFL.txt"
rm -rf "$lib/content/icons"
# The content is the same on every architecture, so it lives in /usr/share; the program finds it
# beside itself.
mkdir -p "$root/usr/share/toybox"
mv "$lib/content" "$root/usr/share/toybox/content"
ln -s ../../share/toybox/content "$lib/content"
# A game's command lives in /usr/games; /usr/bin has it too, for a PATH without /usr/games (root's).
mkdir -p "$root/usr/games"
ln -s ../lib/toybox/Toybox.App "$root/usr/games/toybox"
ln -s ../lib/toybox/Toybox.App "$root/usr/bin/toybox"
# Libraries without their symbol tables, as Debian ships them.
if command -v strip >/dev/null 2>&1; then
    find "$lib" -type f \( -name '*.so' -o -name '*.so.*' \) -exec strip --strip-unneeded --remove-section=.comment --remove-section=.note {} +
fi

while IFS= read -r line; do
    case "$line" in
        Exec=*) echo "Exec=toybox" ;;
        TryExec=*) echo "TryExec=toybox" ;;
        Icon=*) echo "Icon=toybox" ;;
        *) printf '%s\n' "$line" ;;
    esac
done <"$here/build/linux/toybox.desktop" >"$root/usr/share/applications/toybox.desktop"
for icon in "$here"/content/icons/hicolor/*/apps/toybox.png; do
    size="$(basename "$(dirname "$(dirname "$icon")")")"
    mkdir -p "$root/usr/share/icons/hicolor/$size/apps"
    cp "$icon" "$root/usr/share/icons/hicolor/$size/apps/toybox.png"
done
cp "$metainfo" "$root/usr/share/metainfo/$app_id.metainfo.xml"

cat >"$root/usr/share/lintian/overrides/toybox" <<'OVERRIDES'
# The game lays its text out with these very font files; the distribution's packages of the same
# fonts may be other versions.
toybox: duplicate-font-file also in * [usr/share/toybox/content/fonts/*]
# The command is in /usr/games as games are, and in /usr/bin for a PATH without /usr/games.
toybox: package-section-games-but-has-usr-bin
OVERRIDES

# The copyright file: the program's, then each font's, with the licence text.
fonts="$here/content/fonts"
copyright_of() { awk '/^Files: \*$/ { p = 1; next } p && /^Copyright:/ { print; c = 1; next } c && /^ / { print; next } c { exit }' "$1"; }
{
    echo "Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/"
    echo "Upstream-Name: Toybox"
    echo
    echo "Files: *"
    echo "Copyright: the Toybox developers"
    echo "License: proprietary"
    echo " No licence to copy or change Toybox itself has been given yet: all rights are reserved."
    echo " Its pictures, sounds and voices are made by its own generator."
    echo
    echo "Files: usr/share/toybox/content/fonts/Andika-*"
    copyright_of "$fonts/Andika-COPYRIGHT.txt"
    echo "License: OFL-1.1"
    echo
    echo "Files: usr/share/toybox/content/fonts/Quicksand-*"
    copyright_of "$fonts/Quicksand-COPYRIGHT.txt"
    echo "License: OFL-1.1"
    echo
    echo "License: OFL-1.1"
    sed -e 's/[[:space:]]*$//' -e 's/^$/./' -e 's/^/ /' "$fonts/OFL.txt"
} >"$doc/copyright"

date_rfc2822="$(LC_ALL=C date -u -R -d "@$SOURCE_DATE_EPOCH")"
printf 'toybox (%s) unstable; urgency=medium\n\n  * Toybox %s.\n\n -- %s  %s\n' "$version" "$version" "$maintainer" "$date_rfc2822" | gzip -9n >"$doc/changelog.gz"

# The manual page's options are the program's own --help, so the two never disagree.
help="$(cd / && "$lib/Toybox.App" --help)"
{
    echo ".TH TOYBOX 6 \"$(date -u -d "@$SOURCE_DATE_EPOCH" +%Y-%m-%d)\" \"Toybox $version\" \"Games\""
    echo ".SH NAME"
    echo "toybox \\- games for young children, played by tapping and dragging"
    echo ".SH SYNOPSIS"
    echo ".B toybox"
    echo "[\\fIoptions\\fR]"
    echo ".SH DESCRIPTION"
    echo "Toybox is a collection of small games for children of 3 to 6: a letters puzzle, a snack"
    echo "puzzle, a memory card game and tracing of letters and digits, each played by looking,"
    echo "tapping and dragging. Started without options it opens the launcher in a window."
    echo ".SH OPTIONS"
    printf '%s\n' "$help" | awk '
        /^Options:/ { on = 1; next }
        on && /^  -/ {
            line = substr($0, 3)
            split(line, parts, /  +/)
            opt = parts[1]; text = substr(line, length(opt) + 1); sub(/^ +/, "", text)
            gsub(/\\/, "\\\\", opt); gsub(/-/, "\\-", opt)
            print ".TP"; print "\\fB" opt "\\fR"; print text
            next
        }
        on && /^[^ ]/ { on = 0 }'
    echo ".SH FILES"
    echo ".TP"
    echo "\\fI~/.config/toybox/prefs.json\\fR"
    echo "the child's progress and the settings (under \\fB\$XDG_CONFIG_HOME\\fR when it is set)"
    echo ".TP"
    echo "\\fI~/.local/share/toybox/puzzles/\\fR"
    echo "puzzles made with the authoring tool (under \\fB\$XDG_DATA_HOME\\fR when it is set)"
    echo ".PP"
    echo "Removing the package leaves both."
} | gzip -9n >"$root/usr/share/man/man6/toybox.6.gz"

# Debian's permissions: root's files, readable by all; executable only the programs (ELF files
# that were published executable, not libraries).
is_elf() { [[ "$(head -c 4 "$1" | od -An -c | tr -d ' ')" == '177ELF' ]]; }
chmod -R u+rwX,go+rX,go-w "$root"
elves=()
while IFS= read -r -d '' f; do
    mode=0644
    if is_elf "$f"; then
        elves+=("$f")
        case "$f" in
            *.so | *.so.*) ;;
            *) if [[ -x "$f" ]]; then mode=0755; fi ;;
        esac
    fi
    chmod "$mode" "$f"
done < <(find "$lib" "$root/usr/share/toybox" -type f -print0)

# The libraries the program links to, as dpkg-shlibdeps finds them, and those the window and the
# sound load when they start (the X and GL libraries, ALSA), which no link shows.
linked="libc6"
if command -v dpkg-shlibdeps >/dev/null 2>&1 && [[ ${#elves[@]} -gt 0 ]]; then
    mkdir -p "$work/src/debian"
    printf 'Source: toybox\n\nPackage: toybox\nArchitecture: any\n' >"$work/src/debian/control"
    if found="$(cd "$work/src" && dpkg-shlibdeps -O "${elves[@]}" 2>"$work/shlibdeps.log")"; then
        linked="${found#shlibs:Depends=}"
    else
        say "dpkg-shlibdeps failed (using plain libc6):"; sed 's/^/    /' "$work/shlibdeps.log" >&2
    fi
fi
depends="$linked, libgl1, libx11-6, libxrandr2, libxi6, libxcursor1, libxinerama1, libasound2"

installed_size="$(du -sk --apparent-size "$root" | cut -f1)"
cat >"$root/DEBIAN/control" <<CONTROL
Package: toybox
Version: $version
Architecture: $arch
Maintainer: $maintainer
Installed-Size: $installed_size
Depends: $depends
Section: games
Priority: optional
Description: games for young children, played by tapping and dragging
 Toybox is a collection of small games for children of 3 to 6: a letters
 puzzle, a snack puzzle, a memory card game and tracing of letters and
 digits. Every game is played by looking, tapping and dragging, with sounds
 as the feedback, so a child who cannot read yet plays on their own.
 .
 A grown-up turns a family photo into a puzzle of the child's own in a minute,
 and a grown-up lock keeps the settings and the window's close button for the
 grown-ups.
CONTROL

find "$root" -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} +
mkdir -p "$out"
deb="$out/toybox_${version}_${arch}.deb"
dpkg-deb --root-owner-group -Zxz --build "$root" "$deb" >/dev/null
case "$kind" in
    given) say "packaged the program from $from: $deb" ;;
    *) say "packaged the $kind build: $deb" ;;
esac
echo "$deb"
