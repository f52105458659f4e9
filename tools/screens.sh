#!/usr/bin/env bash
# Takes the README's screenshots in the real window on a virtual display, driven with xdotool as a player drives it,
# and puts the strip together (docs/screens.png):
#   tools/screens.sh                  every screen at 1280x720, then the strip
#   tools/screens.sh 800x600 OUT_DIR  every screen at one size, into a folder, no strip (for looking at them)
# Needs Xvfb, xdotool and ImageMagick (import, montage), as the window tests do.
#
# The win card needs a level won without help: a copy of the build whose first level's target is one kill, played
# standing still while the sword spins. The loss card comes from a level that cannot be won. The statistics are
# those of a store seeded as after a few evenings of play.
set -euo pipefail
cd "$(dirname "$0")/.."
size=${1:-1280x720}
out=${2:-}
strip=0
if [[ -z "$out" ]]; then out=$(mktemp -d); strip=1; fi
mkdir -p "$out"
width=${size%x*} height=${size#*x}
# 420 reference units right of the middle; a reference unit is the smaller of width / 1080 and height / 1920.
cardx=$(python3 -c "w, h = $width, $height; print(round(w / 2 + 420 * min(w / 1080, h / 1920)))")
stary=$(python3 -c "w, h = $width, $height; print(round(h / 2 - 330 * min(w / 1080, h / 1920)))")

dotnet build src/Spinblade.Desktop -v q -nologo >/dev/null
stock=$(mktemp -d) short=$(mktemp -d)
trap 'kill "$xvfb" 2>/dev/null || true; rm -rf "$stock" "$short"' EXIT
cp -r src/Spinblade.Desktop/bin/Debug/net10.0/. "$stock/"
cp -r src/Spinblade.Desktop/bin/Debug/net10.0/. "$short/"
app=$stock
# In the short copy, level 1 is won by the first kill and level 2 is not won in the minute the script gives it.
python3 - "$short/assets/levels.json" <<'EOF'
import json, sys
path = sys.argv[1]
levels = json.load(open(path))
levels[0]["totalPointsAchieve"] = 10
levels[1]["totalPointsAchieve"] = 1500
json.dump(levels, open(path, "w"), indent=1)
EOF

exec 3< <(Xvfb -displayfd 1 -screen 0 1920x1080x24 -nolisten tcp 2>/dev/null)
xvfb=$!
read -r number <&3
export DISPLAY=":$number"

window=""
start() { # start DATA_DIR ARGS...: the game in the background, $window its window
  local data=$1; shift
  dotnet "$app/Spinblade.Desktop.dll" --data "$data" --scene Main --seed 3 --resolution "$size" "$@" >/dev/null 2>&1 &
  pid=$!
  window=$(xdotool search --sync --onlyvisible --pid "$pid" | head -1)
  sleep 2
}
stop() { kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; }
grab() { import -window "$window" "$out/$1.png"; }
key() { xdotool key --window "$window" "$@"; }
# The card colour near the right edge of a card in the middle of the window, clear of its labels: a card is up.
card_up() { import -window "$window" -crop "1x1+$cardx+$((height / 2))" -depth 8 txt:- | grep -qi "FDF8F0"; }
# The win card's gold star, 330 units above the middle (the card is 1150 tall, the star 245 below its top).
star_up() { import -window "$window" -crop "1x1+$((width / 2))+$stary" -depth 8 txt:- | grep -qi "FFC93C"; }
# Steps left and right (so the idle check never brings up its panel) until a card is up, for at most a minute.
wiggle_until_card() {
  for _ in $(seq 1 120); do
    card_up && return 0
    xdotool keydown --window "$window" a; sleep 0.25; xdotool keyup --window "$window" a
    card_up && return 0
    xdotool keydown --window "$window" d; sleep 0.25; xdotool keyup --window "$window" d
  done
  echo "No card came up." >&2
  return 1
}
# A player's folder; one who has seen the first start's guide, so the screens themselves show.
fresh() { local d; d=$(mktemp -d -p "$stock"); printf '{ "guideShown": true }' > "$d/options.json"; echo "$d"; }

# The menu.
start "$(fresh)"; grab 1-menu; stop
# Play, the automatic player at the controls.
start "$(fresh)" --autoplay; sleep 7; grab 2-play
# The pause card: any key takes over from the automatic player, and P pauses.
key p; sleep 1; grab 5-pause; stop
app=$short
# The win card: Play, then stand the sword in the viruses' way. A virus that gets through first brings the resume
# offer instead: No thanks, Replay, and again.
start "$(fresh)"
for _ in 1 2 3 4 5; do
  key Return; wiggle_until_card; sleep 0.6
  if star_up; then grab 3-win; break; fi
  key Down; sleep 0.2; key Return; sleep 0.8; key Return; sleep 1.5
done
stop
# The loss card: the level that cannot be won, until a virus gets through; No thanks on the offer.
data=$(fresh); mkdir -p "$data/data"; printf '{ "CurrentLevel": 1, "HighestLevel": 1 }' > "$data/data/preferences.json"
start "$data"; key Return; wiggle_until_card; sleep 0.5; key Down; sleep 0.2; key Return; sleep 0.8; grab 4-loss; stop
app=$stock
# The statistics of a store after a few evenings, opened with a click on the menu.
data=$(fresh); mkdir -p "$data/data"
cat > "$data/data/preferences.json" <<'EOF'
{ "CurrentLevel": 6, "HighestLevel": 7, "HighScore": 1760, "HighKill": 168, "LevelHighScore": 200,
  "HighSmallVirusKill": 412, "HighBigVirusKill": 9, "TotalPoints": 4230, "LevelsWon": 14, "LevelsLost": 9, "Resumes": 4,
  "PlaySeconds": 3127, "LongestStreak": 31,
  "LevelBestPoints1": 110, "LevelBestTime1": 212, "LevelBestPoints2": 120, "LevelBestTime2": 268,
  "LevelBestPoints3": 150, "LevelBestTime3": 391, "LevelBestPoints4": 160, "LevelBestTime4": 402,
  "LevelBestPoints5": 160, "LevelBestTime5": 455, "LevelBestPoints6": 150, "LevelBestTime6": 517,
  "LevelBestPoints7": 170, "LevelBestTime7": 604, "LevelBestPoints8": 95 }
EOF
start "$data"
# The statistics button sits in the menu's column, bottom left, 110 and 300 units in from that corner.
python3 - "$width" "$height" > "$stock/at" <<'EOF'
import sys
w, h = int(sys.argv[1]), int(sys.argv[2])
k = min(w / 1080, h / 1920)
print(round(w / 2 - 540 * k + 110 * k), round(h - 300 * k))
EOF
read -r x y < "$stock/at"
xdotool mousemove --window "$window" "$x" "$y" click 1; sleep 1; grab 6-stats; stop

ls "$out"/*.png
if ((strip)); then
  montage "$out"/1-menu.png "$out"/2-play.png "$out"/3-win.png "$out"/4-loss.png "$out"/5-pause.png "$out"/6-stats.png \
    -tile 3x2 -geometry 640x360+4+4 -background '#1E2440' -depth 8 -strip docs/screens.png
  echo "docs/screens.png"
  rm -rf "$out"
fi
