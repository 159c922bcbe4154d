#!/usr/bin/env bash
# Runs every test project of the solution. Without a display the window tests run under a virtual screen (Xvfb);
# on a machine that lacks it, it is installed when this runs as root with apt-get, otherwise those tests skip.
set -uo pipefail
cd "$(dirname "$0")/.."
# the closing line counts the runners' English summaries
export DOTNET_CLI_UI_LANGUAGE=en

need_display=0
if [ -z "${DISPLAY:-}" ]; then
  need_display=1
  if ! command -v xvfb-run >/dev/null 2>&1 && [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "installing xvfb for the window tests" >&2
    (apt-get install -y -qq xvfb xauth libgl1-mesa-dri >/dev/null 2>&1 || { apt-get update -qq >/dev/null 2>&1 && apt-get install -y -qq xvfb xauth libgl1-mesa-dri >/dev/null 2>&1; }) || true
  fi
fi

wrap=()
if [ "$need_display" = 1 ] && command -v xvfb-run >/dev/null 2>&1; then
  # -noreset: the server must not reset between two clients (a window opened during a reset is refused)
  wrap=(xvfb-run -a -s "-screen 0 1920x1080x24 -noreset")
fi

dotnet build Plinthar.slnx --nologo -v quiet || exit 1

status=0
summary=$(mktemp)
for project in tests/*/*.csproj; do
  log=$(mktemp)
  # a crashed test host fails the run like a failed assertion
  "${wrap[@]}" dotnet test "$project" --no-build --nologo "$@" 2>&1 | tee "$log"
  result=${PIPESTATUS[0]}
  [ "$result" != 0 ] && status=$result
  grep -E '(Passed|Failed)! +- +Failed:' "$log" >> "$summary"
  if [ "$result" != 0 ] && ! grep -qE '(Passed|Failed)! +- +Failed: +[1-9]' "$log"; then
    # failed with no failed test counted: the test host died, which counts as a failure in the closing line
    echo "$project: the run failed ($result) with no failed test counted: its test host crashed" >&2
    echo "Failed! - Failed: 1, Passed: 0, Skipped: 0" >> "$summary"
  fi
  rm -f "$log"
done

# one closing line for the whole run, summed over the test assemblies
awk '
  {
    for (i = 1; i <= NF; i++) {
      if ($i == "Failed:") { f += $(i+1) + 0 }
      if ($i == "Passed:") { p += $(i+1) + 0 }
      if ($i == "Skipped:") { s += $(i+1) + 0 }
    }
    seen = 1
  }
  END { if (seen) printf "%d passed, %d failed, %d skipped\n", p, f, s; else print "0 passed, 0 failed" }
' "$summary"
rm -f "$summary"
exit "$status"
