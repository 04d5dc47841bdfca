#!/usr/bin/env bash
# Runs the content generator twice and checks that both runs wrote the same bytes and that they
# match the committed content/ (so nobody forgot to regenerate). Each run writes into a copy of the
# committed content/: the generator clears and rewrites only what it makes, so the hand-written
# files (the tracing strokes, the catalogue) come through untouched, and a file it no longer makes
# shows up as missing. The puzzle lists are the puzzle maker's: they are checked by it, cut anew
# from the freshly drawn pictures. The hand-written files are checked by their readers' tests.
# Needs the generator's Debian tools: run install-deps.sh first.
set -euo pipefail

repo="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

dotnet build "$repo/tools/Toybox.ContentGen" -c Release -v quiet -nologo >/dev/null
dotnet build "$repo/tools/Toybox.PuzzleMaker" -c Release -v quiet -nologo >/dev/null
for run in a b; do
    cp -a "$repo/content" "$work/$run"
    dotnet run --project "$repo/tools/Toybox.ContentGen" -c Release --no-build -- --out "$work/$run" >/dev/null
done

hashes() {
    (cd "$1" && find . -type f -print0 | LC_ALL=C sort -z | xargs -0 sha256sum)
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

if ! dotnet run --project "$repo/tools/Toybox.PuzzleMaker" -c Release --no-build -- --content "$work/a" --check; then
    echo "the puzzle lists differ from a fresh cut of the fresh pictures: run tools/Toybox.PuzzleMaker and commit them" >&2
    exit 1
fi
echo "the puzzle lists match a fresh cut"
