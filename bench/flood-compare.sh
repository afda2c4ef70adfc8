#!/usr/bin/env bash
# The server floods of bench/ServerFlood against this tree's server and an earlier commit's, one after the
# other in one run: many slow bodies at once, and two slow large uploads in front of a middle-sized one.
# Loopback only; each round is bounded (--seconds, default 20; at most 5000 connections).
#   bench/flood-compare.sh [BASE_COMMIT] [-- flood options, e.g. --connections 500 --seconds 10]
set -euo pipefail
case "${1:-}" in -h | --help) sed -n '2,/^set -euo/{/^#/s/^# \{0,1\}//p}' "$0"; exit 0 ;; esac
cd "$(dirname "$0")/.."
base=60bd0e8
if [ $# -gt 0 ] && [ "$1" != "--" ]; then base="$1"; shift; fi
[ "${1:-}" = "--" ] && shift
old="$(mktemp -d)"
trap 'git worktree remove --force "$old" >/dev/null 2>&1 || rm -rf "$old"' EXIT
git worktree add --detach -q "$old" "$base"
dotnet build "$old/src/Backend" -c Release --nologo -v q >/dev/null
dotnet build src/Backend -c Release --nologo -v q >/dev/null
dotnet build bench/ServerFlood -c Release --nologo -v q >/dev/null
flood=bench/ServerFlood/bin/Release/net10.0/ServerFlood.dll
echo "== before ($base)"
dotnet "$flood" --server "$old/src/Backend/bin/Release/net10.0/Backend.dll" "$@"
echo "== this tree ($(git rev-parse --short HEAD)$(git diff --quiet || echo ' with changes'))"
dotnet "$flood" "$@"
