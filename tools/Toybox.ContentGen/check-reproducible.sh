#!/usr/bin/env bash
# Runs the content generator twice into temporary folders and checks that both runs wrote the
# same bytes, and that they match the committed content/ (so nobody forgot to regenerate).
# Needs the generator's Debian tools: run install-deps.sh first.
set -euo pipefail

repo="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

dotnet build "$repo/tools/Toybox.ContentGen" -c Release -v quiet -nologo >/dev/null
for run in a b; do
    dotnet run --project "$repo/tools/Toybox.ContentGen" -c Release --no-build -- --out "$work/$run" >/dev/null
done

hashes() {
    (cd "$1" && find . -type f ! -name README.md -print0 | LC_ALL=C sort -z | xargs -0 sha256sum)
}

hashes "$work/a" >"$work/a.sha"
hashes "$work/b" >"$work/b.sha"
if ! diff -u "$work/a.sha" "$work/b.sha"; then
    echo "content generator is NOT reproducible: two runs differ (above)" >&2
    exit 1
fi
echo "two runs match: $(wc -l <"$work/a.sha") files"

hashes "$repo/content" >"$work/committed.sha"
if ! diff -u "$work/committed.sha" "$work/a.sha"; then
    echo "content/ differs from a fresh run (above): regenerate and commit it" >&2
    exit 1
fi
echo "content/ matches a fresh run"
