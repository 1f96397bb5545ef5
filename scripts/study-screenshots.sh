#!/usr/bin/env bash
# Takes the README's study screenshots (my decks, question, answer with previews, cards tab) under Xvfb into docs/.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build -v q -nologo src/FlashCards.Desktop/FlashCards.Desktop.csproj >/dev/null
app=(dotnet src/FlashCards.Desktop/bin/Debug/net10.0/FlashCards.Desktop.dll)
mkdir -p docs
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
export SDL_VIDEODRIVER=x11

cat >"$work/study.script" <<SCRIPT
expect Anatomie du cœur
wait 0.5
screenshot docs/study-decks.png
click Anatomie du cœur
click Réviser
expect Afficher la Réponse
wait 0.3
screenshot docs/study-question.png
key space
expect 4j
wait 0.3
screenshot docs/study-answer.png
SCRIPT
xvfb-run -a -s "-screen 0 1280x1024x24" "${app[@]}" --data "$work/study" --guest --quit-after 20 \
  --input-script "$work/study.script" >"$work/study.log" 2>&1 || { cat "$work/study.log"; exit 1; }

cat >"$work/cards.script" <<SCRIPT
expect Anatomie du cœur
click Anatomie du cœur
click Voir les cartes
expect Prochaine
wait 3
screenshot docs/study-cards.png
SCRIPT
xvfb-run -a -s "-screen 0 1280x1024x24" "${app[@]}" --data "$work/cards" --guest --quit-after 20 \
  --input-script "$work/cards.script" >"$work/cards.log" 2>&1 || { cat "$work/cards.log"; exit 1; }
ls docs/study-*.png
