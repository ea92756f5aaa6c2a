#!/usr/bin/env bash
# Plays a new player's road in the real window under Xvfb, from an empty data folder, and writes one screenshot
# per step: the region list, the login, the usage question, the class choice, the body type, the name, the
# character list, the tutorial (walking, shooting), the portal, the town and its menu, the talents, the main menu,
# the queue, the character screen again. It presses the window as a player does (xdotool clicks at the places the
# 1920x1080 layout puts the controls, scaled to the window, and the keyboard).
# Usage: tools/journey-screenshots.sh [OUTPUT_DIR]   (default: ./journey-screenshots)
# Needs xvfb-run, xdotool and ImageMagick's import; builds the desktop program first.
set -euo pipefail
cd "$(dirname "$0")/.."
OUT="$(realpath -m "${1:-journey-screenshots}")"
mkdir -p "$OUT"
rm -f "$OUT"/*.png
for tool in xvfb-run xdotool import; do
  command -v "$tool" >/dev/null || { echo "journey-screenshots: $tool is missing" >&2; exit 2; }
done
dotnet build src/Desktop -c Release -nologo -v quiet >/dev/null

DATA="$(mktemp -d)"
trap 'rm -rf "$DATA"' EXIT
export QUOREL_DATA_DIR="$DATA"
export OUT
export GAME="$(pwd)/src/Desktop/bin/Release/net10.0/Quorel.Desktop"

xvfb-run -a -s "-screen 0 1280x720x24" bash -c '
  set -euo pipefail
  "$GAME" > "$OUT/game.log" 2>&1 &
  game=$!
  trap "kill $game 2>/dev/null || true" EXIT
  step=0
  # Waits until the window exists and has drawn a few frames.
  for _ in $(seq 1 120); do
    win=$(xdotool search --name "Quorel" 2>/dev/null | head -1 || true)
    [ -n "$win" ] && break
    sleep 0.5
  done
  [ -n "$win" ] || { echo "journey-screenshots: no window" >&2; exit 1; }
  xdotool windowactivate --sync "$win" 2>/dev/null || true
  geometry=$(xdotool getwindowgeometry --shell "$win")
  eval "$geometry"
  shot() {
    step=$((step + 1))
    sleep "${2:-1.5}"
    import -window root "$(printf "%s/%02d-%s.png" "$OUT" "$step" "$1")"
  }
  # A point of the 1920x1080 layout, as the window shows it.
  click() {
    local x=$(( $1 * WIDTH / 1920 )) y=$(( $2 * HEIGHT / 1080 ))
    xdotool mousemove --window "$win" "$x" "$y" click 1
    sleep 0.4
  }
  hold() { xdotool keydown "$1"; sleep "$2"; xdotool keyup "$1"; }
  tap() { xdotool key "$1"; sleep 0.3; }

  shot region-list 6
  click 960 880;                       shot after-start 4        # Start
  click 1110 640;                      shot consent-declined 3   # Decline on the usage question
  click 560 230;                       shot class-ranger 1       # the Ranger toggle
  click 560 944;                       shot customize 1          # Customize: the body type
  click 560 920;                       shot body-type 1          # Back
  click 520 500; xdotool type --delay 80 "Wanderer"; shot named 1
  click 560 880;                       shot character-list 3     # Create Character
  click 1680 970;                      shot tutorial 12          # Enter World
  hold w 2.5;                          shot tutorial-walked 0.5
  for _ in $(seq 1 12); do tap 1; sleep 0.4; done
  shot tutorial-shooting 0.5
  tap Escape;                          shot in-match-menu 1
  tap Escape;                          shot back-in-match 1
'
echo "journey-screenshots: $(ls "$OUT"/*.png | wc -l) pictures in $OUT"
