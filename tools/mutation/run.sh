#!/usr/bin/env bash
# Mutation testing of one folder of the game with Stryker.NET (a local dotnet tool).
#
#   tools/mutation/run.sh FOLDER [CONCURRENCY]
#
# FOLDER is one of: letters snack memory tracing puzzle puzzlegame spritecut. The run mutates only that
# folder's code and runs only that folder's own tests, so it takes minutes rather than hours.
# The report (HTML and JSON) goes to artifacts/mutation/FOLDER/, which git ignores.
# CONCURRENCY (default 4) bounds the test processes Stryker runs side by side.
set -euo pipefail
cd "$(dirname "$0")/../.."
root=$(pwd)

folder=${1:?usage: tools/mutation/run.sh letters|snack|memory|tracing|puzzle|puzzlegame|spritecut [concurrency]}
concurrency=${2:-4}

case "$folder" in
  letters)   code="games/letters";  tests="FullyQualifiedName~Toybox.Tests.Letters." ;;
  snack)     code="games/snack";    tests="FullyQualifiedName~Toybox.Tests.Snack." ;;
  memory)    code="games/memory";   tests="FullyQualifiedName~Toybox.Tests.Memory." ;;
  tracing)   code="games/tracing";  tests="FullyQualifiedName~Toybox.Tests.Tracing." ;;
  puzzle)    code="puzzle";         tests="FullyQualifiedName~Toybox.Tests.Puzzle." ;;
  # The skeleton the letters and snack games share, with the tests of both games.
  puzzlegame) code="puzzlegame";    tests="FullyQualifiedName~Toybox.Tests.Letters.|FullyQualifiedName~Toybox.Tests.Snack." ;;
  spritecut) code="spritecut";      tests="FullyQualifiedName~Toybox.Tests.SpriteCut." ;;
  *) echo "unknown folder: $folder" >&2; exit 2 ;;
esac

out="$root/artifacts/mutation/$folder"
rm -rf "$out"
mkdir -p "$out"

dotnet tool restore >/dev/null
cd tests/Toybox.Tests
dotnet stryker \
  --project Toybox.csproj \
  --mutate "$code/**/*.cs" \
  --test-case-filter "$tests" \
  --concurrency "$concurrency" \
  --configuration Debug \
  --reporter html --reporter json --reporter progress --reporter cleartext \
  --output "$out" \
  --skip-version-check
