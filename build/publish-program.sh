#!/usr/bin/env bash
# Publishes the program a parent installs into OUT, with its content, picture and desktop entry:
# the natively compiled build (build/publish-native.sh) where this machine can make one (a C
# compiler: clang or gcc), else the self-contained one (the .NET runtime inside the folder,
# trimmed). Says what it does on standard error, each line starting with NAME, and prints the kind
# it made, "native" or "self-contained", on standard output.
#
#   build/publish-program.sh OUT [NAME]
set -euo pipefail

here="$(cd "$(dirname "$0")/.." && pwd)"
out="${1:?usage: build/publish-program.sh OUT [NAME]}"
name="${2:-publish}"
say() { echo "$name: $*" >&2; }

case "$(uname -m)" in
    x86_64) rid=linux-x64 ;;
    aarch64 | arm64) rid=linux-arm64 ;;
    *) say "no build for $(uname -m)"; exit 1 ;;
esac

# The SDK's publish steps take the output folder's path as it is (a quote in it breaks them), so
# the program is made in a plain private folder and copied to OUT afterwards.
plain() { [[ "$1" =~ ^[A-Za-z0-9/._+-]+$ ]]; }
tmp="${TMPDIR:-/tmp}"
plain "$tmp" || tmp=/tmp
work="$(mktemp -d "$tmp/toybox-publish.XXXXXX")"
trap 'rm -rf "$work"' EXIT

# The publish and link steps take the package folder's paths as they are too: under a home such as
# "/home/Jo Smith's" the packages go to a plain folder of the repository's instead.
packages="${NUGET_PACKAGES:-$HOME/.nuget/packages}"
if ! plain "$packages" && plain "$here"; then
    export NUGET_PACKAGES="$here/artifacts/nuget-packages"
fi

kind=""
if command -v clang >/dev/null 2>&1 || compgen -c clang- | grep -qE '^clang-[0-9]+$' || command -v gcc >/dev/null 2>&1; then
    say "building the native program (a minute or two the first time)..."
    if "$here/build/publish-native.sh" "$work/app" >"$work/native.log" 2>&1; then
        kind=native
    else
        logs="${XDG_CACHE_HOME:-$HOME/.cache}/toybox"
        mkdir -p "$logs"
        cp "$work/native.log" "$logs/native-build.log"
        say "the native build failed here; using the self-contained build instead. Its first errors (all of it is in $logs/native-build.log):"
        { grep -m 5 -E '(^|[^A-Za-z])(error|Error)' "$work/native.log" || tail -5 "$work/native.log"; } | sed 's/^/    /' >&2
        rm -rf "$work/app"
    fi
else
    say "no C compiler (clang or gcc) for the native build; using the self-contained build"
fi

if [[ -z "$kind" ]]; then
    say "building the self-contained program..."
    # Trimmed: the code is checked for trimming at every build, and the folder is half the size.
    dotnet publish "$here/src/Toybox.App" -c Release -r "$rid" --self-contained -p:PublishTrimmed=true -o "$work/app" -nologo -v q >&2
    rm -f "$work/app"/*.pdb "$work/app"/*.xml
    kind=self-contained
fi

mkdir -p "$out"
cp -a "$work/app/." "$out/"
echo "$kind"
