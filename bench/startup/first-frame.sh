#!/usr/bin/env bash
# Start time of the published game: from starting the program to its first drawn frame, over several runs.
#   bench/startup/first-frame.sh [RUNS]        publishes the game (linux-x64 profile) first; RUNS defaults to 10
#   PUBLISHED=DIR bench/startup/first-frame.sh  measures an already published folder
# Needs a display; without one it runs itself under xvfb-run. Each run starts the program with
# "--screenshot FILE --frames 1" and stops the clock at the line saying frame 1 was saved, so the figure also
# holds the writing of that one PNG. The runs share one data folder and one unpacking folder: run 1 is a player's
# very first start (native libraries unpacked, server database made), the rest are later starts.
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=${1:-10}

if [ -z "${DISPLAY:-}" ]; then
  command -v xvfb-run >/dev/null || { echo "no display and no xvfb-run" >&2; exit 1; }
  exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"
fi

work=$(mktemp -d /tmp/tavrin-first-frame.XXXXXX)
trap 'rm -rf "$work"' EXIT
game=${PUBLISHED:-}
if [ -z "$game" ]; then
  echo "publishing the game ..." >&2
  dotnet publish src/desktop -p:PublishProfile=linux-x64 -o "$work/game" -nologo -v quiet >&2
  game=$work/game
fi

export TAVRIN_DATA_DIR="$work/data" DOTNET_BUNDLE_EXTRACT_BASE_DIR="$work/unpacked"
times=()
for run in $(seq 1 "$runs"); do
  start=$(date +%s%N)
  elapsed=""
  while IFS= read -r line; do
    case "$line" in
      "screenshot of frame 1 saved"*) elapsed=$(( ($(date +%s%N) - start) / 1000000 )) ;;
    esac
  done < <("$game/Tavrin.Desktop" --screenshot "$work/frame.png" --frames 1 2>&1)
  [ -n "$elapsed" ] || { echo "run $run: the game drew no frame" >&2; exit 1; }
  echo "run $run: ${elapsed} ms"
  times+=("$elapsed")
done

later=$(printf '%s\n' "${times[@]:1}" | sort -n)
count=$(printf '%s\n' "$later" | grep -c . || true)
if [ "$count" -gt 0 ]; then
  median=$(printf '%s\n' "$later" | sed -n "$(( (count + 1) / 2 ))p")
  echo "first start: ${times[0]} ms; later starts: median ${median} ms, min $(head -n1 <<<"$later") ms, max $(tail -n1 <<<"$later") ms ($count runs)"
else
  echo "first start: ${times[0]} ms"
fi
du -sh "$game" | awk '{print "published folder: " $1}'
