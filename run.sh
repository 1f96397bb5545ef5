#!/usr/bin/env bash
# Builds and starts the application. Any option is passed to it (see --help).
# With no display it starts Xvfb itself and saves a screenshot every few seconds.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/deps.sh run
dotnet build -c Release -v q -nologo src/FlashCards.Desktop/FlashCards.Desktop.csproj >/dev/null
app=(dotnet src/FlashCards.Desktop/bin/Release/net10.0/FlashCards.Desktop.dll)
headless=0
for a in "$@"; do case "$a" in --headless|--help|-h) headless=1;; esac; done
export SDL_VIDEODRIVER="${SDL_VIDEODRIVER:-x11}"
if [ "$headless" = 1 ] || [ -n "${DISPLAY:-}" ]; then
  exec "${app[@]}" "$@"
fi
shots="$(mktemp -d)"
echo "No display: running under Xvfb; screenshots every 5 s in $shots/latest.png"
exec xvfb-run -a -s "-screen 0 1280x1024x24" "${app[@]}" --periodic-screenshot "$shots/latest.png" "$@"
