#!/usr/bin/env bash
# Runs every test project of the solution. Without a display the window tests run under a virtual screen (Xvfb);
# on a machine that lacks it, it is installed when this runs as root with apt-get, otherwise those tests skip.
set -uo pipefail
cd "$(dirname "$0")/.."

need_display=0
if [ -z "${DISPLAY:-}" ]; then
  need_display=1
  if ! command -v xvfb-run >/dev/null 2>&1 && [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "installing xvfb for the window tests" >&2
    (apt-get install -y -qq xvfb libgl1-mesa-dri >/dev/null 2>&1 || { apt-get update -qq >/dev/null 2>&1 && apt-get install -y -qq xvfb libgl1-mesa-dri >/dev/null 2>&1; }) || true
  fi
fi

run=(dotnet test Plinthar.slnx --nologo "$@")
if [ "$need_display" = 1 ] && command -v xvfb-run >/dev/null 2>&1; then
  run=(xvfb-run -a -s "-screen 0 1920x1080x24" "${run[@]}")
fi

log=$(mktemp)
"${run[@]}" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

# one closing line for the whole run, summed over the test assemblies
awk '
  /(Passed|Failed)! +- +Failed: +[0-9]+, +Passed: +[0-9]+, +Skipped: +[0-9]+/ {
    for (i = 1; i <= NF; i++) {
      if ($i == "Failed:") { f += $(i+1) + 0 }
      if ($i == "Passed:") { p += $(i+1) + 0 }
      if ($i == "Skipped:") { s += $(i+1) + 0 }
    }
    seen = 1
  }
  END { if (seen) printf "%d passed, %d failed, %d skipped\n", p, f, s; else print "0 passed, 0 failed" }
' "$log"
rm -f "$log"
exit "$status"
