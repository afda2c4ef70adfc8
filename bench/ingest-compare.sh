#!/usr/bin/env bash
# Event-collection ingest of this tree against an earlier commit (default: the last one before group
# commit), side by side in one run on this machine: 1 and 8 clients each. Both servers get the same load:
# this tree's load generator is built against the earlier commit's service.
#   bench/ingest-compare.sh [BASE_COMMIT] [-- ingest options, e.g. --uploads 2000 or --one-device]
set -euo pipefail
cd "$(dirname "$0")/.."
base=0c26564
if [ $# -gt 0 ] && [ "$1" != "--" ]; then base="$1"; shift; fi
[ "${1:-}" = "--" ] && shift
old="$(mktemp -d)"
trap 'git worktree remove --force "$old" >/dev/null 2>&1 || rm -rf "$old"' EXIT
git worktree add --detach -q "$old" "$base"
rm -rf "$old/bench/Backend.Bench"
cp -r bench/Backend.Bench "$old/bench/Backend.Bench"
rm -rf "$old/bench/Backend.Bench/bin" "$old/bench/Backend.Bench/obj"
dotnet build "$old/bench/Backend.Bench" -c Release --nologo -v q >/dev/null
dotnet build bench/Backend.Bench -c Release --nologo -v q >/dev/null
echo "== before ($base)"
dotnet "$old/bench/Backend.Bench/bin/Release/net10.0/Backend.Bench.dll" "$@" | grep -E "client|database|ingest load:"
echo "== this tree ($(git rev-parse --short HEAD)$(git diff --quiet || echo ' with changes'))"
dotnet bench/Backend.Bench/bin/Release/net10.0/Backend.Bench.dll "$@" | grep -E "client|database|ingest load:"
