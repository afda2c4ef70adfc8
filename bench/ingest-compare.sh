#!/usr/bin/env bash
# Event-collection ingest in one run on this machine: SQLite with one instance and PostgreSQL with 1, 2 and 4
# instances, each with 8, 32 and 64 clients (the load test's default rounds; a throwaway PostgreSQL cluster is made
# and removed by it). The SQLite rounds are compared with what bare SQLite reaches with the same rows in the same run
# (and with the server's store fed without HTTP), as a share of the best bare loop. First an earlier commit's server
# (default 0c26564, the last one before group commit; "none" for no comparison) is built in a temporary worktree and
# measured with the same load generator (SQLite, one instance).
#   bench/ingest-compare.sh [BASE_COMMIT|none] [-- ingest options, e.g. --uploads 2000 or --one-device]
set -euo pipefail
case "${1:-}" in -h | --help) sed -n '2,/^set -euo/{/^#/s/^# \{0,1\}//p}' "$0"; exit 0 ;; esac
cd "$(dirname "$0")/.."
base=0c26564
status=0
if [ $# -gt 0 ] && [ "$1" != "--" ]; then base="$1"; shift; fi
[ "$base" = none ] && base=""
[ "${1:-}" = "--" ] && shift
dotnet build bench/Backend.Bench -c Release --nologo -v q >/dev/null
bench=bench/Backend.Bench/bin/Release/net10.0/Backend.Bench.dll
if [ -n "$base" ]; then
  old="$(mktemp -d)"
  trap 'git worktree remove --force "$old" >/dev/null 2>&1 || rm -rf "$old"' EXIT
  git worktree add --detach -q "$old" "$base"
  dotnet build "$old/src/Backend" -c Release --nologo -v q >/dev/null
  echo "== before ($base), SQLite"
  # the earlier server knows only its SQLite file: the topology comes after the options given, so it wins
  dotnet "$bench" --server-dll "$old/src/Backend/bin/Release/net10.0/Backend.dll" "$@" --instances sqlite:1 \
    | grep -E "clients|store holds|ingest load:" || status=1
fi
echo "== this tree ($(git rev-parse --short HEAD)$(git diff --quiet || echo ' with changes'))"
dotnet "$bench" "$@" | grep -E "clients|cpu:|store holds|best of|bare SQLite|ingest load:" || status=1
exit "$status"
