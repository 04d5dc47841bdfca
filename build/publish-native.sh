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

# The native compiler calls "clang"; where only a versioned clang or gcc is installed, use that.
linker=()
if ! command -v clang >/dev/null 2>&1; then
    if cc="$(compgen -c clang- | grep -E '^clang-[0-9]+$' | sort -t- -k2 -n | tail -1)" && [[ -n "$cc" ]]; then
        linker=(-p:CppCompilerAndLinker="$cc")
    elif command -v gcc >/dev/null 2>&1; then
        linker=(-p:CppCompilerAndLinker=gcc)
    fi
fi

dotnet publish "$here/src/Toybox.App" -c Release -r "$rid" -p:PublishAot=true "${linker[@]}" -o "$out" -nologo -v q
# Symbols, documentation and debug files are of no use to the installed program.
rm -f "$out"/*.pdb "$out"/*.xml "$out"/*.dbg
echo "published $out/Toybox.App"
