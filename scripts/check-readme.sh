#!/usr/bin/env bash
# Runs the command blocks of README.md and of the pages in docs/ as written, headless (DISPLAY unset), from
# the repository root, so the documented commands keep working. Run by test.sh, after the build; ends with "N passed, N failed".
#
# A fenced block tagged sh (or bash) is a command block: it runs under `bash -e -o pipefail` and must
# exit 0 within 120 s. Every other fence names its language (text, csharp, ...) and is not run.
# The line right before a command block may say how to treat it:
#   <!-- check: skip REASON -->                 not run here (needs a window, runs for minutes, ...)
#   <!-- check: background until "TEXT" -->     a server: started in the background, the next blocks
#                                               run once it has printed TEXT, and it is stopped at the
#                                               next heading (or the end of the file)
# The servers' ports are the README's own; the whole check runs in a network namespace of its own
# when the system allows one, so they never meet another program's.
set -uo pipefail
self="$(cd "$(dirname "$0")" && pwd)/$(basename "$0")"
cd "$(dirname "$self")/.."
pages=(README.md CONTRIBUTING.md docs/*.md)
readme=""

# a private loopback: the README's fixed ports cannot clash with anything else on the machine
if [ -z "${CHECK_README_ISOLATED:-}" ] && command -v unshare >/dev/null 2>&1 && command -v ip >/dev/null 2>&1 \
  && unshare -n true 2>/dev/null; then
  exec unshare -n env CHECK_README_ISOLATED=1 bash -c 'ip link set lo up && exec bash "$0"' "$self"
fi
[ -n "${CHECK_README_ISOLATED:-}" ] || echo "check-readme: no network namespace here; the README's ports are the machine's" >&2

work="$(mktemp -d)"
passed=0
failed=0
skipped=0
servers=()

# build servers would outlive the check; the builds here are all up to date anyway
export MSBUILDDISABLENODEREUSE=1 DOTNET_CLI_USE_MSBUILD_SERVER=0 UseSharedCompilation=false
unset DISPLAY WAYLAND_DISPLAY

stop_servers() {
  local pid
  for pid in "${servers[@]}"; do kill -TERM -- "-$pid" 2>/dev/null; done
  for pid in "${servers[@]}"; do
    for _ in $(seq 100); do kill -0 -- "-$pid" 2>/dev/null || break; sleep 0.1; done
    kill -KILL -- "-$pid" 2>/dev/null
    wait "$pid" 2>/dev/null
  done
  servers=()
}
trap 'stop_servers; rm -rf "$work"' EXIT

fail() { failed=$((failed + 1)); echo "  FAILED: $readme line $1: $2"; }

show_output() { sed 's/^/      | /' "$1" | tail -n 15; }

run_block() {
  local at="$1" file="$2" started=$SECONDS
  if timeout -k 5 120 bash -e -o pipefail "$file" >"$file.out" 2>&1; then
    passed=$((passed + 1))
    echo "  ok: $readme line $at ($((SECONDS - started)) s): $(head -n 1 "$file" | cut -c1-90)"
  else
    fail "$at" "exit $? from: $(head -n 1 "$file" | cut -c1-90)"
    show_output "$file.out"
    echo "      (a block that needs a window or runs for minutes gets <!-- check: skip REASON --> on the line before it)"
  fi
}

start_server() {
  local at="$1" file="$2" until="$3"
  # a process group of its own, so stopping it stops `dotnet run` and the server it started
  setsid bash -e -o pipefail "$file" >"$file.out" 2>&1 &
  local pid=$!
  servers+=("$pid")
  for _ in $(seq 600); do
    if grep -qF -- "$until" "$file.out"; then
      passed=$((passed + 1))
      echo "  ok: $readme line $at: started $(head -n 1 "$file" | cut -c1-80)"
      return
    fi
    kill -0 "$pid" 2>/dev/null || break
    sleep 0.1
  done
  fail "$at" "the server did not print \"$until\": $(head -n 1 "$file" | cut -c1-80)"
  show_output "$file.out"
}

echo "check-readme:"
n=0
for readme in "${pages[@]}"; do
line_no=0
in_block=0
block_lang=""
block_at=0
block_file=""
marker=""
previous=""
previous_blank=1
while IFS= read -r line || [ -n "$line" ]; do
  line_no=$((line_no + 1))
  if [ "$in_block" -eq 1 ]; then
    if [[ "$line" =~ ^\`\`\` ]]; then
      in_block=0
      case "$block_lang" in
        sh | bash)
          case "$marker" in
            skip*) skipped=$((skipped + 1)); echo "  skipped: $readme line $block_at: ${marker#skip }" ;;
            background*)
              until_text="$(sed -n 's/^background until "\(.*\)"$/\1/p' <<<"$marker")"
              if [ -z "$until_text" ]; then fail "$block_at" "a background block says until \"TEXT\""
              else start_server "$block_at" "$block_file" "$until_text"
              fi
              ;;
            "") run_block "$block_at" "$block_file" ;;
            *) fail "$block_at" "unknown check marker '$marker'" ;;
          esac
          ;;
        "") fail "$block_at" "a fenced block without a language: sh for commands, text (or the language) for anything else" ;;
      esac
      marker=""
    else
      printf '%s\n' "$line" >>"$block_file"
    fi
    previous="$line"
    continue
  fi

  if [[ "$line" =~ ^\`\`\`(.*)$ ]]; then
    in_block=1
    block_lang="${BASH_REMATCH[1]// /}"
    block_at=$line_no
    n=$((n + 1))
    block_file="$work/block-$n.sh"
    : >"$block_file"
    marker=""
    if [[ "$previous" =~ ^\<\!--\ check:\ (.*)\ --\>$ ]]; then marker="${BASH_REMATCH[1]}"; fi
  elif [[ "$line" =~ ^# ]]; then
    stop_servers
  elif [[ "$line" =~ ^\ \ \ \ [^\ ] ]] && [ "$previous_blank" -eq 1 ]; then
    fail "$line_no" "an indented code block: fence it (sh for commands) so it is checked"
  fi
  [ -z "${line// /}" ] && previous_blank=1 || previous_blank=0
  previous="$line"
done <"$readme"
[ "$in_block" -eq 0 ] || fail "$block_at" "a fenced block that is never closed"
stop_servers
done

echo "check-readme: $passed passed, $failed failed, $skipped skipped"
[ "$failed" -eq 0 ]
