#!/usr/bin/env bash
# Takes the README's screenshots (logo, login, consent, main screen) under Xvfb into docs/.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build -v q -nologo src/FlashCards.Desktop/FlashCards.Desktop.csproj >/dev/null
app=(dotnet src/FlashCards.Desktop/bin/Debug/net10.0/FlashCards.Desktop.dll)
mkdir -p docs
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
export SDL_VIDEODRIVER=x11

run() { # name seconds [options...]: a fresh installation, a shot at the given application time
  local name="$1" seconds="$2"; shift 2
  mkdir -p "$work/$name"
  xvfb-run -a -s "-screen 0 1280x1024x24" "${app[@]}" --data "$work/$name/data" \
    --quit-after "$seconds" --screenshot "docs/$name.png" "$@" >"$work/$name/log" 2>&1 \
    || { cat "$work/$name/log"; exit 1; }
  echo "docs/$name.png"
}

run logo 1.6
run login 7
printf 'click Continuer en invité\nexpect aucune donnée personnelle\n' >"$work/consent.script"
run consent 8 --input-script "$work/consent.script"
run main 9 --guest
# the portal's sign-in page inside the web view panel
printf 'expect Se connecter\nclick Se connecter\nwait 4\n' >"$work/signin.script"
run signin 14 --input-script "$work/signin.script"
