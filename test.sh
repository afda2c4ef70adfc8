#!/usr/bin/env bash
# Runs every test. Installs what is missing first, and starts Xvfb when no display is there.
set -euo pipefail
cd "$(dirname "$0")"
# started in the background (`./test.sh &`, nohup), the shell and everything it starts ignore SIGINT,
# and the checks that Ctrl+C stops the game would fail for that alone: start again with it restored
if trap -p INT | grep -q "^trap -- '' " && [ -z "${SUGARCARVE_TEST_SIGNALS_RESET:-}" ]; then
  exec env SUGARCARVE_TEST_SIGNALS_RESET=1 perl -e '$SIG{INT} = "DEFAULT"; $SIG{QUIT} = "DEFAULT"; exec @ARGV' bash "$0" "$@"
fi
bash scripts/setup.sh test

xvfb_pid=""
if [ -z "${DISPLAY:-}" ]; then
  for n in $(seq 90 120); do
    if [ ! -e "/tmp/.X11-unix/X$n" ] && [ ! -e "/tmp/.X$n-lock" ]; then
      Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
      xvfb_pid=$!
      export DISPLAY=":$n"
      break
    fi
  done
  sleep 1
fi
readme_pid=""
cleanup() {
  [ -n "$readme_pid" ] && kill "$readme_pid" 2>/dev/null
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true
}
trap cleanup EXIT

# locked: a restore that would change a packages.lock.json fails instead (run
# `dotnet restore SugarCarve.slnx --force-evaluate` after changing a package, and commit the lock files)
dotnet restore SugarCarve.slnx --nologo -v q --locked-mode
dotnet build SugarCarve.slnx --nologo -v q --no-restore -c Release
if ! dotnet format SugarCarve.slnx --verify-no-changes --no-restore -v q; then
  echo "format: the files above differ from the code style; run 'dotnet format SugarCarve.slnx' and commit" >&2
  exit 1
fi
log="$(mktemp)"
checks="$(mktemp)"
readme_log="$(mktemp)"
set +e
# the script checks run on a whole run only (arguments pick tests); the README's headless commands
# run beside the tests, the play script's window after them
[ $# -eq 0 ] && { bash scripts/check-readme.sh >"$readme_log" 2>&1 & readme_pid=$!; }
dotnet test SugarCarve.slnx --nologo --no-build -c Release -v q --logger "console;verbosity=minimal" "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
if [ $# -eq 0 ]; then
  bash scripts/check-play-signals.sh 2>&1 | tee -a "$checks"
  [ "${PIPESTATUS[0]}" -eq 0 ] || status=1
  wait "$readme_pid" || status=1
  readme_pid=""
  tee -a "$checks" <"$readme_log"
fi
set -e
# one closing line over every test project and check script
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s += $2} END {print s + 0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s += $2} END {print s + 0}')
passed=$((passed + $(grep -oE '[0-9]+ passed, [0-9]+ failed' "$checks" | awk '{s += $1} END {print s + 0}')))
failed=$((failed + $(grep -oE '[0-9]+ passed, [0-9]+ failed' "$checks" | awk '{s += $3} END {print s + 0}')))
rm -f "$log" "$checks" "$readme_log"
echo "tests: $passed passed, $failed failed"
exit "$status"
