#!/usr/bin/env bash
# Starts the game's window again and again under a load it makes itself, and counts how each start ended.
#
#   tools/window-start-soak.sh [STARTS] [LOAD]        (defaults: 200 starts, a load of 40)
#
# ROLLMERE is the game to start (default: a Release build of this tree, built first),
# SOAK_DISPLAY an X display number of your own for the private Xvfb (default 113), SOAK_LOG the folder that
# keeps the output of every start that did not end well (default: a fresh temporary folder, printed at the end).
#
# The load is LOAD busy processes for the whole soak, spinning at normal priority. A start counts as:
#   ok        exit 0 after its frames
#   refused   exit 2 with the game's one line that it cannot open its window (the display does not answer)
#   crashed   anything else: a signal (139 is SIGSEGV), another exit code, or no line at all
# The script exits 1 when any start crashed.
set -u

starts=${1:-200}
load=${2:-40}
display=:${SOAK_DISPLAY:-113}
here=$(cd "$(dirname "$0")/.." && pwd)
log=${SOAK_LOG:-$(mktemp -d -t rollmere-window-soak-XXXXXX)}
mkdir -p "$log"

game=${ROLLMERE:-}
if [[ -z $game ]]; then
    dotnet build "$here/src/Rollmere.Desktop" -c Release -v q -nologo >&2 || exit 2
    game=$(ls "$here"/src/Rollmere.Desktop/bin/Release/net*/Rollmere | head -1)
fi

pids=()
cleanup() {
    for p in "${pids[@]}"; do kill "$p" 2>/dev/null; done
    wait 2>/dev/null
}
trap cleanup EXIT

Xvfb "$display" -screen 0 1280x1200x24 -nolisten tcp >/dev/null 2>&1 &
pids+=($!)
for _ in $(seq 50); do
    DISPLAY=$display xdpyinfo >/dev/null 2>&1 && break
    sleep 0.1
done

for _ in $(seq "$load"); do
    (while :; do :; done) &
    pids+=($!)
done
sleep 5

ok=0 refused=0 crashed=0 loads=()
data=$(mktemp -d -t rollmere-window-soak-data-XXXXXX)
for i in $(seq "$starts"); do
    loads+=("$(cut -d' ' -f1 /proc/loadavg)")
    out=$log/start-$i.txt
    DISPLAY=$display "$game" --frames 5 --size 480x720 --data-dir "$data" >"$out" 2>&1
    code=$?
    if [[ $code == 0 ]]; then
        ok=$((ok + 1))
        rm -f "$out"
    elif [[ $code == 2 ]] && grep -q "^Rollmere needs a desktop session" "$out"; then
        refused=$((refused + 1))
    else
        crashed=$((crashed + 1))
        echo "start $i: exit $code (output kept in $out)" >&2
    fi
done
rm -rf "$data"

printf '%s\n' "${loads[@]}" | sort -n | awk -v s="$starts" -v l="$load" -v ok=$ok -v r=$refused -v c=$crashed -v kept="$log" '
    { a[NR] = $1; sum += $1 }
    END { printf "%d window starts under a generated load of %d (1-minute load average %.1f to %.1f, median %.1f): %d ok, %d refused with the one line, %d crashed; the output of the others in %s\n", s, l, a[1], a[NR], a[int((NR + 1) / 2)], ok, r, c, kept }'
[[ $crashed == 0 ]]
