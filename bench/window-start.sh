#!/usr/bin/env bash
# Starts the game's window many times on a busy machine and fails if any start crashes or is refused.
# The window start used to die in native code now and then when the CPU was loaded.
#
#   bench/window-start.sh [RUNS] [BUSY]     defaults: 30 starts beside 12 busy loops
#
# Needs xvfb-run. Every start gets its own virtual X server, as CI's smoke run does.
set -euo pipefail
cd "$(dirname "$0")/.."

runs="${1:-30}"
busy="${2:-12}"
command -v xvfb-run >/dev/null || { echo "error: xvfb-run is not installed" >&2; exit 2; }

dotnet build src/Vaskelt.Desktop -c Release -v quiet -nologo >/dev/null
game=src/Vaskelt.Desktop/bin/Release/net10.0/Vaskelt

tmp="$(mktemp -d)"
loads=()
cleanup() {
    for pid in "${loads[@]}"; do kill "$pid" 2>/dev/null || true; done
    wait 2>/dev/null || true
    rm -rf "$tmp"
}
trap cleanup EXIT

# The busy loops end on their own after ten minutes even if this script is killed.
for _ in $(seq "$busy"); do
    timeout 600 sh -c 'while :; do :; done' &
    loads+=($!)
done

ok=0; refused=0; crashed=0
for i in $(seq "$runs"); do
    status=0
    timeout 120 xvfb-run -a -s "-screen 0 1280x720x24" \
        "$game" --window 1280x720 --frames 30 --data-dir "$tmp/data$i" >"$tmp/out$i.log" 2>&1 || status=$?
    if [ "$status" -eq 0 ]; then
        ok=$((ok + 1))
    elif [ "$status" -ge 128 ] || [ "$status" -eq 124 ]; then
        crashed=$((crashed + 1))
        echo "start $i: died with status $status"
        tail -n 5 "$tmp/out$i.log"
    else
        refused=$((refused + 1))
        echo "start $i: exit status $status: $(grep -m1 '^error:' "$tmp/out$i.log" || tail -n 1 "$tmp/out$i.log")"
    fi
done

echo "window starts beside $busy busy loops: $ok of $runs opened, $refused refused, $crashed crashed"
[ "$ok" -eq "$runs" ]
