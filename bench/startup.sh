#!/usr/bin/env bash
# Start-up of the game against its floors, run side by side and alternated so that a busy machine weighs on both:
#  - headless, from the process's launch to the scripts' start ("Application.Startup2" in the log), against a bare
#    .NET program that starts and exits; and to the end of the start-up, less the loading screen's closing animation
#    (two waits of 0.1 s, by design);
#  - in the window, the same, against a bare Raylib-cs window's first frame plus the local backend's own start.
# The player has accepted the privacy terms and signed in on an earlier run, as on every start but the first.
# Prints the median of each and the ratios. RUNS=N sets the number of runs (default 7); without a display the
# window part runs under a virtual screen (xvfb-run), or is left out when there is none.
set -euo pipefail
cd "$(dirname "$0")/.."

runs=${RUNS:-7}

if [ -z "${DISPLAY:-}" ] && [ -z "${STARTUP_UNDER_XVFB:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  STARTUP_UNDER_XVFB=1 exec xvfb-run -a -s "-screen 0 1920x1080x24 -noreset" "$0" "$@"
fi

echo "building (Release)" >&2
dotnet build src/Game -c Release --nologo -v quiet >/dev/null
dotnet build bench/Startup/Bare -c Release --nologo -v quiet >/dev/null
dotnet build bench/Startup/Floors -c Release --nologo -v quiet >/dev/null
game=src/Game/bin/Release/net10.0/Game
bare=bench/Startup/Bare/bin/Release/net10.0/Bare
floors=bench/Startup/Floors/bin/Release/net10.0/Floors

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
data="$work/data"
mkdir -p "$data"
echo '{ "AcceptPrivacy": { "int": 1 } }' > "$data/preferences.json"
# the first start registers the player and makes the database; every later one signs in again
"$game" --headless --until-started --data "$data" >/dev/null 2>&1

now() { date +%s%N; }

# milliseconds from a launch (ns) to the last "Application.Startup2" of the game's log
to_scripts() {
  local line
  line=$(grep "Application.Startup2" "$data/log.txt" | tail -1 | cut -c1-23)
  [ -n "$line" ] || { echo "the game's scripts did not start" >&2; exit 1; }
  echo $(( ($(date -d "$line" +%s%N) - $1) / 1000000 ))
}

median() { printf '%s\n' "$@" | sort -n | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }

# the whole start-up, to the frame after the loading screen has gone: its frames (the loading steps run at once, the
# screen's close at 60 a second) and the milliseconds from a launch (ns) to its end
start_frames() { grep -o "quit after [0-9]* frames" "$data/log.txt" | tail -1 | grep -o "[0-9]*"; }
to_end() {
  local line
  line=$(grep "quit after [0-9]* frames" "$data/log.txt" | tail -1 | cut -c1-23)
  echo $(( ($(date -d "$line" +%s%N) - $1) / 1000000 ))
}

bare_ms=(); headless_ms=(); headless_end_ms=(); window_ms=(); floor_window_ms=(); floor_backend_ms=(); stage_frames=()
have_window=0
if [ -n "${DISPLAY:-}" ]; then
  have_window=1
fi

for i in $(seq 1 "$runs"); do
  t=$(now); "$bare"; bare_ms+=($(( ($(now) - t) / 1000000 )))
  : > "$data/log.txt"
  t=$(now); "$game" --headless --until-started --data "$data" >/dev/null 2>&1; headless_ms+=($(to_scripts "$t")); headless_end_ms+=($(to_end "$t")); stage_frames+=($(start_frames))
  if [ "$have_window" = 1 ]; then
    t=$(now); shown=$("$floors" window | sed -n 's/^first-frame //p'); floor_window_ms+=($(( shown - t / 1000000 )))
    rm -f "$work/floor.db"*
    floor_backend_ms+=($("$floors" backend "$work" | sed -n 's/^backend-start //p'))
    : > "$data/log.txt"
    t=$(now); "$game" --until-started --data "$data" >/dev/null 2>&1; window_ms+=($(to_scripts "$t"))
  fi
done

b=$(median "${bare_ms[@]}")
h=$(median "${headless_ms[@]}")
echo "start-up, median of $runs runs side by side:"
printf '  headless to the scripts:        %5d ms   floor: bare .NET process %d ms   ratio %s\n' "$h" "$b" "$(awk -v a="$h" -v b="$b" 'BEGIN { printf "%.1fx", a / b }')"
e=$(median "${headless_end_ms[@]}")
f=$(median "${stage_frames[@]}")
closing=200
printf '  headless to the loading screen'"'"'s end: %5d ms over %d frames, of which the closing animation waits %d ms; the rest against the floor: %s\n' "$e" "$f" "$closing" "$(awk -v a="$e" -v p="$closing" -v b="$b" 'BEGIN { printf "%.1fx", (a - p) / b }')"
if [ "$have_window" = 1 ]; then
  w=$(median "${window_ms[@]}")
  fw=$(median "${floor_window_ms[@]}")
  fb=$(median "${floor_backend_ms[@]}")
  printf '  in the window to the scripts:   %5d ms   floor: bare window %d ms + backend start %d ms   ratio %s\n' "$w" "$fw" "$fb" "$(awk -v a="$w" -v b="$((fw + fb))" 'BEGIN { printf "%.2fx", a / b }')"
else
  echo "  in the window: left out (no display and no xvfb-run)"
fi
