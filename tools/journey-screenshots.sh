#!/usr/bin/env bash
# Plays a new player's road in the real window under Xvfb, from an empty data folder, and writes one screenshot
# per step: the region list, the login, the usage question, the class choice, the body type, the name, the
# character list, the tutorial (walking, shooting), the portal, the town and its menu, the talents, the main menu,
# the queue, the character screen again. It presses the window as a player does (xdotool clicks and keys); where a
# control is, it reads from the control map the game writes when QUOREL_CONTROL_MAP names a file.
# Usage: tools/journey-screenshots.sh [OUTPUT_DIR]   (default: ./journey-screenshots; JOURNEY_DISPLAY=N picks the X display)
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
export QUOREL_CONTROL_MAP="$DATA/controls.tsv"

xvfb-run ${JOURNEY_DISPLAY:+-n "$JOURNEY_DISPLAY"} -a -s "-screen 0 1280x720x24" bash -c '
  set -euo pipefail
  "$GAME" > "$OUT/game.log" 2>&1 &
  game=$!
  trap "kill $game 2>/dev/null; wait $game 2>/dev/null || true" EXIT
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
  # The centre of the control showing exactly this text, once the game shows one that can be pressed.
  where() {
    local found=""
    for _ in $(seq 1 120); do
      found=$(awk -F "\t" -v t="$1" "\$1 == t { print \$2, \$3; exit }" "$QUOREL_CONTROL_MAP" 2>/dev/null || true)
      [ -n "$found" ] && { echo "$found"; return 0; }
      sleep 0.25
    done
    echo "journey-screenshots: no control shows \"$1\"" >&2
    return 1
  }
  press() {
    local x y
    read -r x y < <(where "$1")
    xdotool mousemove --window "$win" "$x" "$y"
    sleep 0.15
    xdotool mousedown 1
    sleep 0.15
    xdotool mouseup 1
    sleep 0.5
  }
  hold() { xdotool keydown "$1"; sleep "$2"; xdotool keyup "$1"; }
  tap() { xdotool key "$1"; sleep 0.3; }

  shot region-list 4
  press "Start";                       shot after-start 2
  press "Decline";                     shot consent-declined 1
  press "Ranger";                      shot class-ranger 1
  press "Customize";                   shot customize 1
  press "Body Type 2";                 shot body-type 1
  press "Back";                        shot back-to-class 1
  press "Character name"; xdotool type --delay 80 "Wanderer"; shot named 1
  press "Create Character";            shot character-list 3
  press "Enter World";                 shot tutorial 12
  hold w 2.5;                          shot tutorial-walked 0.5
  for _ in $(seq 1 12); do tap 1; sleep 0.4; done
  shot tutorial-shooting 0.5
  tap Escape;                          shot in-match-menu 1
  tap Escape;                          shot back-in-match 1
  # Out of the tutorial early, by its menu: the town, its talents, the main menu, the queue, the character screen.
  tap Escape
  press "Return to Town";              shot town 10
  press "Talents";                     shot talents 2
  tap Escape;                          shot talents-closed 1
  press "Main menu";                   shot main-menu 8
  press "Play";                        shot queue 4
  press "Cancel";                      shot back-from-queue 6
  press "Character selection";         shot character-screen 6
'
echo "journey-screenshots: $(ls "$OUT"/*.png | wc -l) pictures in $OUT"
