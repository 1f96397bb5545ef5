#!/usr/bin/env bash
# Installs the system packages the application and its tests need, when missing. Idempotent, no prompts.
# usage: scripts/deps.sh run|test
set -euo pipefail
mode="${1:-run}"
need=()
have() { dpkg-query -W -f='${Status}' "$1" 2>/dev/null | grep -q "install ok installed"; }
pkgs=(fonts-dejavu-core libgl1 libegl1 libgl1-mesa-dri libopenal1 libsdl2-2.0-0 xvfb xauth x11-utils chromium)
# the end-to-end tests press keys and click in the window through the X server
[ "$mode" = test ] && pkgs+=(xdotool)
for p in "${pkgs[@]}"; do have "$p" || need+=("$p"); done
if ! command -v dotnet >/dev/null 2>&1; then
  echo "The .NET 10 SDK (dotnet) is required and was not found on PATH." >&2
  exit 1
fi
if [ ${#need[@]} -gt 0 ]; then
  echo "Installing: ${need[*]}"
  SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  export DEBIAN_FRONTEND=noninteractive
  $SUDO apt-get update -qq >/dev/null || true
  if ! $SUDO apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null; then
    # chromium is optional for running: the app goes on without the embedded browser
    if [ "$mode" = run ]; then
      rest=(); for p in "${need[@]}"; do [ "$p" = chromium ] || rest+=("$p"); done
      [ ${#rest[@]} -eq 0 ] || $SUDO apt-get install -y -qq --no-install-recommends "${rest[@]}" >/dev/null
    else
      exit 1
    fi
  fi
fi

# the tests' learning record store: an open-source xAPI statements service from the npm registry,
# kept outside the repository and installed once
if [ "$mode" = test ]; then
  lrs_dir="${FLASHCARDS_TEST_LRS:-${XDG_CACHE_HOME:-$HOME/.cache}/flashcards-test-lrs}"
  if ! command -v node >/dev/null 2>&1 || ! command -v npm >/dev/null 2>&1; then
    SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
    export DEBIAN_FRONTEND=noninteractive
    $SUDO apt-get update -qq >/dev/null || true
    $SUDO apt-get install -y -qq --no-install-recommends nodejs npm >/dev/null
  fi
  if [ ! -f "$lrs_dir/node_modules/xapi-statements/dist/server.js" ]; then
    echo "Installing the test learning record store into $lrs_dir"
    mkdir -p "$lrs_dir"
    npm install --prefix "$lrs_dir" --no-audit --no-fund --loglevel=error xapi-statements@5.0.1 >/dev/null
  fi
fi
