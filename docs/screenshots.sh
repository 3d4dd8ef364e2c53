#!/usr/bin/env bash
# Takes the README pictures of the match from the real game, played with real clicks and keys:
#   xvfb-run -a -s "-screen 0 1280x1024x24" docs/screenshots.sh
# Each picture is one real-time screenshot run of the game (540 x 960) on one throwaway data folder, driven with
# xdotool; the picture is taken at a fixed frame, by which the phase it shows has been reached and holds.
set -euo pipefail
cd "$(dirname "$0")/.."
command -v xdotool >/dev/null || { echo "xdotool is needed" >&2; exit 1; }
[ -n "${DISPLAY:-}" ] || { echo "no display: run it under xvfb-run" >&2; exit 1; }
dotnet build src/desktop -v quiet -nologo >/dev/null
game=src/desktop/bin/Debug/net10.0/Tavrin.Desktop.dll
work=$(mktemp -d /tmp/tavrin-shots.XXXXXX)
trap 'rm -rf "$work"' EXIT
export TAVRIN_DATA_DIR="$work/data" TAVRIN_LOG_FILE=""
# The wide button under the board (play, then start) at the default window size.
button_x=270 button_y=830

wait_for() {
  for _ in $(seq 1 600); do grep -q -- "$1" "$work/out" && return 0; sleep 0.05; done
  echo "the game never wrote \"$1\":" >&2; cat "$work/out" >&2; exit 1
}
click() { xdotool mousemove --window "$window" "$1" "$2" mousedown 1; sleep 0.15; xdotool mouseup 1; sleep 0.15; }
# Steps a run can take, in order.
ready() { wait_for "Embedded server listening"; wait_for "Setting up!"; sleep 1.5; }
find() { click $button_x $button_y; wait_for "Opponent found"; sleep 0.5; }
start() { click $button_x $button_y; wait_for "Match started"; }
keys() {
  for key in Left Down Right Down Left Down Up Left Down Right; do
    xdotool windowfocus --sync "$window" key "$key"; sleep 0.2
  done
}
later() { sleep 3; }

# shot FILE FRAMES STEP...: one run of the game that saves FILE at frame FRAMES (60 a second).
shot() {
  local file=$1 frames=$2; shift 2
  dotnet "$game" --screenshot "$file" --frames "$frames" --realtime >"$work/out" 2>&1 &
  local pid=$!
  wait_for "graphics:"
  window=$(xdotool search --sync --pid "$pid" | head -n 1)
  for step in "$@"; do $step; done
  wait "$pid"
  echo "$file"
}

shot docs/result.png 1500 ready find start keys          # a first start: signs up, plays, the result holds
shot docs/menu.png 300 ready                               # the next start: the standing now counts that match
shot docs/opponent.png 480 ready find                      # the found-opponent panel holds until start
shot docs/match.png 780 ready later find start keys        # in the countdown's last seconds, in the warning colour
shot docs/ghost.png 660 ready later find start keys        # about five seconds in: the opponent's replay rising on the badge
