#!/usr/bin/env bash
# Takes the README's window-size screenshots under Xvfb into docs/: at 540x960, 1280x800 and 1920x1080, the
# decks tab, a question with a picture and its answer.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build -v q -nologo src/FlashCards.Desktop/FlashCards.Desktop.csproj >/dev/null
app=(dotnet src/FlashCards.Desktop/bin/Debug/net10.0/FlashCards.Desktop.dll)
mkdir -p docs
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
export SDL_VIDEODRIVER=x11

for size in 540x960 1280x800 1920x1080; do
  cat >"$work/$size.script" <<SCRIPT
expect Anatomie du cœur
wait 0.5
screenshot docs/window-$size-decks.png
click Anatomie du cœur
click Réviser
expect Afficher la Réponse
wait 0.3
screenshot docs/window-$size-question.png
key space
expect 4j
wait 0.3
screenshot docs/window-$size-answer.png
wait 0.5
SCRIPT
  xvfb-run -a -s "-screen 0 1920x1080x24" "${app[@]}" --data "$work/$size" --guest --window "$size" \
    --input-script "$work/$size.script" >"$work/$size.log" 2>&1 || { cat "$work/$size.log"; exit 1; }
done
ls docs/window-*.png
