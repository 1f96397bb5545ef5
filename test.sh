#!/usr/bin/env bash
# Installs what the tests need (when missing), builds, runs the whole suite and ends with
# the line "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"
bash scripts/deps.sh test || { echo "0 passed, 1 failed"; exit 1; }
export SDL_VIDEODRIVER="${SDL_VIDEODRIVER:-x11}"
results="$(mktemp -d)"
if ! dotnet build -c Release -nologo -v q FlashCards.sln; then
  echo "build failed"
  echo "0 passed, 1 failed"
  exit 1
fi
status=0
# windowed tests need a display: one Xvfb for the whole run
xvfb-run -a -s "-screen 0 1280x1024x24" \
  dotnet test FlashCards.sln -c Release --no-build -nologo \
    --logger "trx" --results-directory "$results" -- RunConfiguration.TestSessionTimeout=3000000 || status=$?
passed=0; failed=0
for f in "$results"/*.trx; do
  [ -f "$f" ] || continue
  line=$(grep -o '<Counters [^>]*>' "$f" | head -1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$line"); f2=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$line")
  passed=$((passed + ${p:-0})); failed=$((failed + ${f2:-0}))
done
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "$passed passed, $failed failed"
[ "$failed" -eq 0 ] && [ "$status" -eq 0 ]
