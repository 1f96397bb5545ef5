#!/usr/bin/env bash
# Installs what the tests need (when missing), builds, runs every test project and ends with
# the line "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"
bash scripts/deps.sh test || { echo "0 passed, 1 failed"; exit 1; }
export SDL_VIDEODRIVER="${SDL_VIDEODRIVER:-x11}"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
results="$(mktemp -d)"
if ! dotnet build -c Release -nologo -v q FlashCards.sln; then
  echo "build failed"
  echo "0 passed, 1 failed"
  exit 1
fi
# one virtual display for every windowed test
if [ -z "${DISPLAY:-}" ]; then
  for n in $(seq 90 140); do
    [ -e "/tmp/.X$n-lock" ] || [ -e "/tmp/.X11-unix/X$n" ] && continue
    Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >"$results/xvfb.log" 2>&1 &
    xvfb_pid=$!
    for _ in $(seq 1 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
    if kill -0 "$xvfb_pid" 2>/dev/null && [ -e "/tmp/.X11-unix/X$n" ]; then
      export DISPLAY=":$n"
      trap 'kill "$xvfb_pid" 2>/dev/null' EXIT
      break
    fi
  done
fi
projects=$(find tests -name '*.csproj' | sort)
pids=()
for p in $projects; do
  name=$(basename "$p" .csproj)
  mkdir -p "$results/$name"
  # each project in its own results folder
  ( dotnet test "$p" -c Release --no-build -nologo --logger "trx;LogFileName=$name.trx" \
        --results-directory "$results/$name" >"$results/$name.log" 2>&1
    echo $? >"$results/$name.rc" ) &
  pids+=($!)
done
for pid in "${pids[@]}"; do wait "$pid"; done
passed=0; failed=0; status=0
for p in $projects; do
  name=$(basename "$p" .csproj)
  rc=$(cat "$results/$name.rc" 2>/dev/null || echo 1)
  grep -E '^\s*(Failed |Passed!|Failed!|\[xUnit.net.*FAIL)|Error Message|Assert' "$results/$name.log" | head -60
  f="$results/$name/$name.trx"
  if [ -f "$f" ]; then
    line=$(grep -o '<Counters [^>]*>' "$f" | head -1)
    p1=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$line"); f1=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$line")
    passed=$((passed + ${p1:-0})); failed=$((failed + ${f1:-0}))
    if [ "$rc" -ne 0 ] && [ "${f1:-0}" -eq 0 ]; then echo "$name: test run failed (exit $rc)"; tail -20 "$results/$name.log"; failed=$((failed + 1)); fi
  elif grep -q "No test is available" "$results/$name.log"; then
    :
  else
    echo "$name: no results (exit $rc)"; tail -20 "$results/$name.log"; failed=$((failed + 1))
  fi
  [ "$rc" -eq 0 ] || status=1
done
echo "$passed passed, $failed failed"
[ "$failed" -eq 0 ]
