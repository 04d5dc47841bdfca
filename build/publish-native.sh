#!/usr/bin/env bash
# Publishes Toybox as one natively compiled program (no runtime to start, no JIT, smaller memory):
# the build a parent installs and starts. Needs the .NET SDK and a C toolchain (clang or gcc).
#
#   build/publish-native.sh [OUT]     # default OUT: artifacts/toybox
#
# The program finds its content/ by searching up from its own folder, so inside the repository it
# runs as it is; installed elsewhere, copy content/ beside it (or set TOYBOX_CONTENT).
set -euo pipefail

here="$(cd "$(dirname "$0")/.." && pwd)"
out="${1:-$here/artifacts/toybox}"
case "$(uname -m)" in
    x86_64) arch=x64 ;;
    aarch64 | arm64) arch=arm64 ;;
    *) echo "publish-native: no native build for $(uname -m)" >&2; exit 1 ;;
esac
case "$(uname -s)" in
    Linux) rid="linux-$arch" ;;
    Darwin) rid="osx-$arch" ;;
    *) echo "publish-native: no native build for $(uname -s)" >&2; exit 1 ;;
esac

# Paths the SDK's publish and link steps take as they are: spaces, quotes and the shell's own
# characters break them.
plain() { [[ "$1" =~ ^[A-Za-z0-9/._+-]+$ ]]; }

# The native compiler calls "clang"; where only a versioned clang or gcc is installed, use that.
linker=()
if ! command -v clang >/dev/null 2>&1; then
    if cc="$(compgen -c clang- | grep -E '^clang-[0-9]+$' | sort -t- -k2 -n | tail -1)" && [[ -n "$cc" ]]; then
        linker=(-p:CppCompilerAndLinker="$cc")
    elif command -v gcc >/dev/null 2>&1; then
        linker=(-p:CppCompilerAndLinker=gcc)
    fi
fi

# The runtime carries a zlib of its own; a distribution wants the system's (one copy to keep
# patched), so the program links to it wherever its development files are installed.
cc_name=cc
for c in clang "$(compgen -c clang- | grep -E '^clang-[0-9]+$' | sort -t- -k2 -n | tail -1)" gcc; do
    if [[ -n "$c" ]] && command -v "$c" >/dev/null 2>&1; then cc_name="$c"; break; fi
done
zlib=()
if printf 'int main(void) { return 0; }\n' | "$cc_name" -x c - -lz -o /dev/null >/dev/null 2>&1; then
    zlib=(-p:UseSystemZlib=true)
fi

# The link step names the runtime's libraries by their paths in the package folder without
# quoting them: a package folder under a home such as "/home/Jo Smith" needs a plain one.
packages="${NUGET_PACKAGES:-$HOME/.nuget/packages}"
if ! plain "$packages"; then
    if ! plain "$here"; then
        echo "publish-native: the native build cannot link with packages in '$packages' (spaces or quotes in the path), nor in this repository's folder; set NUGET_PACKAGES to a folder with a plain path" >&2
        exit 1
    fi
    export NUGET_PACKAGES="$here/artifacts/nuget-packages"
    echo "publish-native: packages go to $NUGET_PACKAGES (the link step cannot use '$packages')"
fi

# Published into a plain private folder first, then moved where it was asked for.
mkdir -p "$out"
tmp="${TMPDIR:-/tmp}"
plain "$tmp" || tmp=/tmp
work="$(mktemp -d "$tmp/toybox-publish.XXXXXX")"
trap 'rm -rf "$work"' EXIT
dotnet publish "$here/src/Toybox.App" -c Release -r "$rid" -p:PublishAot=true "${linker[@]}" "${zlib[@]}" -o "$work/app" -nologo -v q
# Symbols, documentation and debug files are of no use to the installed program.
rm -f "$work/app"/*.pdb "$work/app"/*.xml "$work/app"/*.dbg
cp -a "$work/app/." "$out/"
echo "published $out/Toybox.App"
