#!/usr/bin/env bash
# Installs what is missing on a Debian machine: `setup.sh play` what playing needs (./play.sh),
# `setup.sh test` that and what the tests need (./test.sh). Safe to run again: it only installs what
# is missing, and says what it installs and how long it took.
set -euo pipefail
mode="${1:-test}"
case "$mode" in play | test) ;; *) echo "setup: usage: setup.sh play|test" >&2; exit 2 ;; esac

have() { command -v "$1" >/dev/null 2>&1; }
lib_present() { ldconfig -p 2>/dev/null | grep -q "$1"; }

# groups, in the order they are installed: "what it is for" then its packages
groups=()
add_group() { groups+=("$1|$2"); }

# playing: video for the cross-promotion cards, and the libraries the window loads at run time
have ffmpeg || have ffprobe || add_group "video (ffmpeg)" "ffmpeg"
have npm || add_group "the npm client for the dashboard's chart library" "npm"
libs=()
lib_present libGL.so.1 || libs+=(libgl1 libgl1-mesa-dri)
lib_present libX11.so.6 || libs+=(libx11-6)
lib_present libXrandr.so.2 || libs+=(libxrandr2)
lib_present libXi.so.6 || libs+=(libxi6)
lib_present libXcursor.so.1 || libs+=(libxcursor1)
lib_present libXinerama.so.1 || libs+=(libxinerama1)
lib_present libasound.so.2 || libs+=(libasound2)
[ ${#libs[@]} -eq 0 ] || add_group "window and sound libraries" "${libs[*]}"

if [ "$mode" = test ]; then
  tools=()
  have Xvfb || tools+=(xvfb)
  have xdotool || tools+=(xdotool)
  [ ${#tools[@]} -eq 0 ] || add_group "a virtual display for the window tests" "${tools[*]}"
  have chromium || add_group "a browser for the dashboard tests" "chromium"
  # the storage tests start a throwaway cluster of their own from the server's programs (initdb, pg_ctl)
  have initdb || compgen -G "/usr/lib/postgresql/*/bin/initdb" >/dev/null || add_group "a database server for the storage tests" "postgresql"
  net=()
  have curl || net+=(curl)
  have ss || net+=(iproute2)
  [ ${#net[@]} -eq 0 ] || add_group "the documented commands and the script checks" "${net[*]}"
fi

have dotnet || { echo "setup: the .NET SDK (dotnet) is not on PATH; install .NET 10 (see the README) and run again" >&2; exit 1; }
# the chart library the stand-in server's dashboard serves (playing runs the server too), as its lock file pins it
chart_library() {
  local client
  client="$(dirname "${BASH_SOURCE[0]}")/../src/Backend/Dashboard/Client"
  [ -f "$client/node_modules/uplot/dist/uPlot.iife.min.js" ] && return 0
  echo "setup: installing the dashboard's chart library (npm ci)" >&2
  (cd "$client" && npm ci --no-audit --no-fund --loglevel=error >/dev/null) || { echo "setup: npm ci in src/Backend/Dashboard/Client failed" >&2; exit 1; }
}
[ ${#groups[@]} -gt 0 ] || { chart_library; exit 0; }

if [ "$(id -u)" -eq 0 ]; then SUDO=""; elif have sudo; then SUDO="sudo"; else
  echo "setup: missing Debian packages and no root rights to install them:" >&2
  for g in "${groups[@]}"; do echo "setup:   ${g#*|}  (${g%%|*})" >&2; done
  echo "setup: install them and run again" >&2
  exit 1
fi
export DEBIAN_FRONTEND=noninteractive
all_start=$SECONDS
echo "setup: updating the package lists" >&2
$SUDO apt-get update -qq >/dev/null || { echo "setup: apt-get update failed" >&2; exit 1; }
for g in "${groups[@]}"; do
  what="${g%%|*}" pkgs="${g#*|}" start=$SECONDS
  echo "setup: installing $what: $pkgs" >&2
  # shellcheck disable=SC2086 # the package list is meant to split
  $SUDO apt-get install -y -qq --no-install-recommends $pkgs >/dev/null \
    || { echo "setup: apt-get install $pkgs failed" >&2; exit 1; }
  echo "setup:   done in $((SECONDS - start)) s" >&2
done
echo "setup: installed everything in $((SECONDS - all_start)) s" >&2
chart_library
