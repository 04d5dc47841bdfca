#!/usr/bin/env bash
# Prints what drawing costs in every game of Toybox, under a virtual X screen (1280x800, Mesa's
# software OpenGL): for each game at rest (waiting for a touch, after its idle hint has shown)
# and in autoplay, the CPU of the whole process as a percentage of one core, the frames
# presented per second, the CPU per presented frame and the share of the screen repainted per
# presented frame; with damaged rectangles (the default) and with --full-redraw, measured in
# interleaved rounds in one run, medians printed. The figures are then held against their goals.
#
#   bench/drawing-figures.sh                     # builds Release, 3 rounds
#   ROUNDS=5 bench/drawing-figures.sh
#   GAMES="Memory Letters" bench/drawing-figures.sh
#   APP=path/to/Toybox.App bench/drawing-figures.sh   # measures that build (an older one too:
#                                                # without --full-redraw only its own mode is run)
#   JOBS=2 bench/drawing-figures.sh              # two measurements at a time, each on its own screen
#
# CPU is the run time of all the process's threads (the software renderer's included) over the
# measured span. The machine should be otherwise idle; on a shared one, take more rounds.
set -euo pipefail

here="$(cd "$(dirname "$0")/.." && pwd)"
rounds="${ROUNDS:-3}"
jobs="${JOBS:-1}"
games=(${GAMES:-Letters Snack Memory MemoryChristmas TracingLetters TracingNumbers})
# At rest the span starts once the hint has shown its three rounds (7 s of waiting, then about 8.5 s).
rest_warm="${REST_WARMUP:-19}"
rest_span="${REST_SECONDS:-8}"
play_warm="${PLAY_WARMUP:-8}"
play_span="${PLAY_SECONDS:-12}"

if [[ -z "${APP:-}" ]]; then
    dotnet build -c Release "$here/src/Toybox.App" -nologo -v q >/dev/null
    APP="$here/src/Toybox.App/bin/Release/net10.0/Toybox.App"
fi

help="$("$APP" --help 2>/dev/null || true)"
modes=(damaged)
own_label="damaged"
if grep -q -- --full-redraw <<<"$help"; then
    modes=(damaged full)
else
    own_label="as built"
fi

work="$(mktemp -d)"
trap '[[ -n "${KEEP:-}" ]] || rm -rf "$work"' EXIT

cpu_ns() { cat /proc/"$1"/task/*/schedstat 2>/dev/null | awk '{ s += $1 } END { printf "%.0f", s }'; }
now() { date +%s.%N; }

# measure OUT GAME STATE MODE: one run on a screen of its own; writes "cpu fps repainted" to OUT.
measure() {
    local out="$1" game="$2" state="$3" mode="$4"
    local warm="$rest_warm" span="$rest_span" args=(--scene "$game" --seed 1 --mute --stats)
    if [[ "$state" == play ]]; then
        warm="$play_warm"; span="$play_span"; args+=(--autoplay)
    fi

    if [[ "$mode" == full ]]; then
        args+=(--full-redraw)
    fi

    xvfb-run -a -s "-screen 0 1280x800x24" bash -c '
        app="$1"; prefs="$2"; warm="$3"; span="$4"; shift 4
        cpu_ns() { cat /proc/"$1"/task/*/schedstat 2>/dev/null | awk "{ s += \$1 } END { printf \"%.0f\", s }"; }
        "$app" --prefs "$prefs" "$@" >"$prefs.out" 2>&1 &
        pid=$!
        sleep "$warm"
        t0=$(date +%s.%N); c0=$(cpu_ns $pid)
        sleep "$span"
        t1=$(date +%s.%N); c1=$(cpu_ns $pid)
        kill -TERM $pid 2>/dev/null || true
        wait $pid 2>/dev/null || true
        echo "span $t0 $t1 $c0 $c1 $warm"
        cat "$prefs.out"
    ' _ "$APP" "$work/$game-$state-$mode-$RANDOM.json" "$warm" "$span" "${args[@]}" >"$out.log" 2>&1 || true
    awk '
        /^span / { t0 = $2; t1 = $3; c0 = $4; c1 = $5; warm = $6 }
        # "stats: timeline" lists, once a second, the seconds since start, the frames presented
        # and the screens repainted so far.
        /^stats: timeline/ {
            for (i = 3; i <= NF; i++) {
                split($i, f, ":"); n++; ts[n] = f[1]; pf[n] = f[2]; sc[n] = f[3]
            }
        }
        /^stats: .* frames presented per second/ { fallback = $2 }
        END {
            cpu = 100 * (c1 - c0) / 1e9 / (t1 - t0)
            fps = "?"; rep = "?"
            if (n > 1) {
                a = 0; b = 0
                for (i = 1; i <= n; i++) {
                    if (a == 0 && ts[i] >= warm) a = i
                    b = i
                }
                if (a > 0 && b > a) {
                    frames = pf[b] - pf[a]
                    fps = frames / (ts[b] - ts[a])
                    rep = frames > 0 ? 100 * (sc[b] - sc[a]) / frames : 0
                }
            } else if (fallback != "") {
                # Older builds: presented frames over everything after their first 5 s; each is the whole screen.
                fps = fallback; rep = 100
            }
            printf "%.3f %s %s\n", cpu, fps, rep
        }' "$out.log" >"$out.fig"
}

median() { sort -g | awk '{ v[NR] = $1 } END { if (NR == 0) { print "?" } else if (NR % 2) { print v[(NR + 1) / 2] } else { print (v[NR / 2] + v[NR / 2 + 1]) / 2 } }'; }

echo "== Toybox drawing figures ($APP)"
echo "   1280x800 under Xvfb, Mesa's software renderer; $rounds interleaved rounds, medians; rest: ${rest_span} s from ${rest_warm} s; play: autoplay, ${play_span} s from ${play_warm} s"

# Every round measures every game, state and mode once, in turn, so that a noisy minute of the
# machine spreads over all of them instead of spoiling one figure.
tasks=()
for r in $(seq 1 "$rounds"); do
    for g in "${games[@]}"; do
        for s in rest play; do
            for m in "${modes[@]}"; do
                tasks+=("$r $g $s $m")
            done
        done
    done
done

running=0
for t in "${tasks[@]}"; do
    read -r r g s m <<<"$t"
    measure "$work/$g.$s.$m.$r" "$g" "$s" "$m" &
    running=$((running + 1))
    if (( running >= jobs )); then
        wait -n || true
        running=$((running - 1))
    fi
done
wait

declare -A cpu fps rep
for g in "${games[@]}"; do
    for s in rest play; do
        for m in "${modes[@]}"; do
            k="$g.$s.$m"
            cpu[$k]=$(cat "$work/$k".*.fig 2>/dev/null | awk '{ print $1 }' | median)
            fps[$k]=$(cat "$work/$k".*.fig 2>/dev/null | awk '$2 != "?" { print $2 }' | median)
            rep[$k]=$(cat "$work/$k".*.fig 2>/dev/null | awk '$3 != "?" { print $3 }' | median)
        done
    done
done

printf '\n%-16s %-5s %-13s %9s %8s %14s %11s\n' game state mode "CPU %" "fps" "CPU ms/frame" "repainted"
for g in "${games[@]}"; do
    for s in rest play; do
        for m in "${modes[@]}"; do
            k="$g.$s.$m"
            label="$own_label"
            [[ "$m" == full ]] && label="--full-redraw"
            awk -v g="$g" -v s="$s" -v m="$label" -v c="${cpu[$k]}" -v f="${fps[$k]}" -v r="${rep[$k]}" 'BEGIN {
                per = (f == "?" || f + 0 < 0.5) ? "-" : sprintf("%.2f", 10 * c / f)
                printf "%-16s %-5s %-13s %9.2f %8s %14s %10s%%\n", g, s, m, c, (f == "?" ? "?" : sprintf("%.1f", f)), per, (r == "?" ? "?" : sprintf("%.1f", r))
            }'
        done
    done
done

echo
echo "== goals"
goal() { awk -v what="$1" -v v="$2" -v limit="$3" -v unit="$4" 'BEGIN { printf "%-58s %8.2f%s  (goal <= %s%s)  %s\n", what, v, unit, limit, unit, (v + 0 <= limit + 0 ? "met" : "NOT MET") }'; }
for g in "${games[@]}"; do
    if [[ "$g" == Memory ]]; then
        goal "$g waiting, CPU % of a core (the sun swings)" "${cpu[$g.rest.damaged]}" 10 " %"
    else
        goal "$g waiting after its hint, CPU % of a core" "${cpu[$g.rest.damaged]}" 2 " %"
    fi
done

if [[ " ${modes[*]} " == *" full "* ]]; then
    for g in "${games[@]}"; do
        ratio=$(awk -v a="${cpu[$g.play.damaged]}" -v b="${cpu[$g.play.full]}" 'BEGIN { printf "%.3f", (b > 0 ? a / b : 0) }')
        goal "$g in play, CPU against its own --full-redraw" "$ratio" 0.6 "x"
    done
else
    echo "(this build has no --full-redraw: the play ratios are not measured)"
fi

if [[ " ${games[*]} " == *" Memory "* ]]; then
    # The peer suite's memory deck in play on this kind of machine, as measured beside it once.
    goal "Memory in play, CPU % of a core (the peer: 154 %)" "${cpu[Memory.play.damaged]}" 153.99 " %"
fi
