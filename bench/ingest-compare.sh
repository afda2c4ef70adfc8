#!/usr/bin/env bash
# Event-collection ingest of this tree against an earlier commit (default: the last one before group
# commit), side by side in one run on this machine: 1 and 8 clients each.
#   bench/ingest-compare.sh [BASE_COMMIT] [-- ingest options, e.g. --uploads 2000]
set -euo pipefail
cd "$(dirname "$0")/.."
base="${1:-0c26564}"
[ "${1:-}" ] && shift
[ "${1:-}" = "--" ] && shift
old="$(mktemp -d)"
trap 'git worktree remove --force "$old" >/dev/null 2>&1 || rm -rf "$old"' EXIT
git worktree add --detach -q "$old" "$base"
dotnet build "$old/bench/Backend.Bench" -c Release --nologo -v q >/dev/null
dotnet build bench/Backend.Bench -c Release --nologo -v q >/dev/null
echo "== before ($base)"
dotnet "$old/bench/Backend.Bench/bin/Release/net10.0/Backend.Bench.dll" "$@" | grep -E "client|database|ingest load:"
echo "== this tree ($(git rev-parse --short HEAD)$(git diff --quiet || echo ' with changes'))"
dotnet bench/Backend.Bench/bin/Release/net10.0/Backend.Bench.dll "$@" | grep -E "client|database|ingest load:"
