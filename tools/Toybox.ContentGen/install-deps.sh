#!/usr/bin/env bash
# Installs the Debian tools the content generator shells out to or copies from:
# espeak-ng speaks the voices, sox is handy for checking clips, and the two font
# packages provide the bundled TTFs. Only missing packages are installed.
set -euo pipefail

packages=(espeak-ng sox fonts-sil-andika fonts-quicksand)
missing=()
for p in "${packages[@]}"; do
    if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed"; then
        missing+=("$p")
    fi
done

if [ ${#missing[@]} -eq 0 ]; then
    echo "content tools: all present (${packages[*]})"
    exit 0
fi

SUDO=""
if [ "$(id -u)" -ne 0 ]; then
    SUDO="sudo"
fi

echo "content tools: installing ${missing[*]}"
$SUDO apt-get update
DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y --no-install-recommends "${missing[@]}"
