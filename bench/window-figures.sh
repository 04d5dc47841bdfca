#!/usr/bin/env bash
# Prints the window figures of Toybox on this machine, under a virtual X screen (1280x800,
# Mesa's software OpenGL): start to first presented frame, RSS and CPU at rest (launcher,
# settings, a waiting letters puzzle) and in play (autoplay through the letters), and frames
# presented per second at rest.
#
#   bench/window-figures.sh                 # builds Release and measures it
#   APP=path/to/Toybox.App bench/window-figures.sh   # measures that build (e.g. the native one)
#   bench/window-figures.sh memory 30       # RSS of window autoplay at 2 min and at 30 min
#
# CPU is the run time of all the process's threads (the renderer's included) over the measured
# span, as a percentage of one core. The machine should be otherwise idle.
set -euo pipefail

here="$(cd "$(dirname "$0")/.." && pwd)"
mode="${1:-figures}"
rest_seconds="${REST_SECONDS:-20}"
play_seconds="${PLAY_SECONDS:-20}"
warmup_seconds="${WARMUP_SECONDS:-5}"

if [[ -z "${APP:-}" ]]; then
    dotnet build -c Release "$here/src/Toybox.App" -nologo -v q >/dev/null
    APP="$here/src/Toybox.App/bin/Release/net10.0/Toybox.App"
fi
if [[ ! -x "$APP" ]]; then
    echo "window-figures: there is no program at $APP (build/publish-native.sh makes the native one in artifacts/toybox)" >&2
    exit 1
fi

if [[ -z "${DISPLAY:-}" ]]; then
    exec xvfb-run -a -s "-screen 0 1280x800x24" env APP="$APP" REST_SECONDS="$rest_seconds" PLAY_SECONDS="$play_seconds" WARMUP_SECONDS="$warmup_seconds" "$0" "$@"
fi

# Older builds know no --stats; they are measured from outside only.
stats=()
if "$APP" --help 2>/dev/null | grep -q -- --stats; then
    stats=(--stats)
fi

prefs="$(mktemp -d)"
trap 'rm -rf "$prefs"' EXIT

# Run time of every thread in nanoseconds (the process's tick counts are too coarse for a still frame's cost).
cpu_ns() { cat /proc/"$1"/task/*/schedstat 2>/dev/null | awk '{ s += $1 } END { printf "%.0f", s }'; }
rss_mib() { awk '/^VmRSS/ { printf "%.1f", $2 / 1024 }' "/proc/$1/status"; }
now() { date +%s.%N; }

# run NAME WARMUP SPAN ARGS...: starts the app, waits WARMUP seconds, measures SPAN seconds.
run() {
    local name="$1" warm="$2" span="$3"
    shift 3
    local out="$prefs/$name.out"
    "$APP" --prefs "$prefs/$name.json" --mute "${stats[@]}" "$@" >"$out" 2>&1 &
    local pid=$!
    sleep "$warm"
    if ! kill -0 "$pid" 2>/dev/null; then
        echo "$name: the program ended early:"; cat "$out"; return 1
    fi
    local t0 c0 t1 c1 rss
    t0="$(now)"; c0="$(cpu_ns "$pid")"
    sleep "$span"
    t1="$(now)"; c1="$(cpu_ns "$pid")"; rss="$(rss_mib "$pid")"
    kill -TERM "$pid" 2>/dev/null || true
    wait "$pid" 2>/dev/null || true
    local cpu
    cpu="$(awk -v a="$c0" -v b="$c1" -v s="$t0" -v e="$t1" 'BEGIN { printf "%.2f", 100 * (b - a) / 1e9 / (e - s) }')"
    printf '%-34s CPU %7s %% of a core   RSS %7s MiB\n' "$name" "$cpu" "$rss"
    grep -h '^stats:' "$out" | sed "s/^stats:/  $name:/" || true
}

case "$mode" in
figures)
    echo "== Toybox window figures ($APP)"
    "$APP" --prefs "$prefs/start.json" --mute "${stats[@]}" --frames 2 >"$prefs/start.out" 2>&1 || true
    grep -h '^stats: first' "$prefs/start.out" | sed 's/^stats:/start:/' || echo "start: (this build prints no stats)"
    run "launcher at rest" "$warmup_seconds" "$rest_seconds"
    run "settings at rest" "$warmup_seconds" "$rest_seconds" --scene Settings
    run "letters puzzle waiting" "$warmup_seconds" "$rest_seconds" --scene Letters
    run "letters in play (autoplay)" 10 "$play_seconds" --autoplay
    ;;
memory)
    minutes="${2:-30}"
    "$APP" --prefs "$prefs/memory.json" --mute --autoplay >"$prefs/memory.out" 2>&1 &
    pid=$!
    sleep 120
    early="$(rss_mib "$pid")"
    sleep $(( minutes * 60 - 120 ))
    late="$(rss_mib "$pid")"
    kill -TERM "$pid" 2>/dev/null || true
    wait "$pid" 2>/dev/null || true
    awk -v a="$early" -v b="$late" -v m="$minutes" 'BEGIN { printf "window autoplay RSS: %.1f MiB at 2 min, %.1f MiB at %d min (%+.1f %%)\n", a, b, m, 100 * (b - a) / a }'
    ;;
*)
    echo "usage: $0 [figures | memory MINUTES]" >&2
    exit 2
    ;;
esac
