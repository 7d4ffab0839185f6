#!/usr/bin/env bash
# Makes the README's pictures in docs/screenshots/: the bot plays in a window under a virtual
# screen and its milestones are pictured (docs/screenshots/*.png), a ranger walked by keys opens a
# cage's upgrade window with too little money, and a short loop of the bot playing becomes
# docs/screenshots/play.gif (at most 3 MB).
#
# Needs Xvfb, xdotool and ImageMagick (import, convert); on Debian or Ubuntu the script installs
# what is missing with apt-get (as root). Every run of the game uses settings and a zoo of its own
# in a temporary folder: a player's own files are never touched.
set -euo pipefail
cd "$(dirname "$0")/.."

need=()
command -v xvfb-run >/dev/null || need+=(xvfb xauth)
command -v xdotool >/dev/null || need+=(xdotool)
{ command -v convert >/dev/null && command -v import >/dev/null; } || need+=(imagemagick)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" != 0 ] || ! command -v apt-get >/dev/null; then
    echo "needs: ${need[*]} (install them, or run as root on Debian/Ubuntu)" >&2
    exit 1
  fi
  apt-get update -qq
  apt-get install -y -qq "${need[@]}" >/dev/null
fi

out=$(mktemp -d)
trap 'kill $(jobs -p) 2>/dev/null || true; rm -rf "$out"' EXIT
dotnet build src/Desktop -c Release >/dev/null
game=src/Desktop/bin/Release/net10.0/ZooRanger.Desktop
shots=docs/screenshots
mkdir -p "$shots"

echo "== the bot's milestones (about four minutes of play in a window)"
xvfb-run -a -s "-screen 0 1280x720x24" "$game" --autoplay --seed 1 --frames 16000 \
  --settings "$out/bot-settings.json" --save "$out/bot-save.json" --milestone-shots "$out/milestones" >/dev/null 2>&1
pick() { local f; f=$(ls "$out"/milestones/*-"$1".png 2>/dev/null | head -1 || true); [ -n "$f" ] && cp "$f" "$shots/$2.png" && echo "  $2.png from $(basename "$f")" || echo "  (no $1 milestone this run)"; }
pick capture riding
pick drop-off drop-off
pick coin-pile coins
pick paying paying
pick see-through see-through

# A display of our own for the runs driven by keys and for the loop.
display=99
while [ -e /tmp/.X$display-lock ]; do display=$((display + 1)); done
Xvfb :$display -screen 0 1280x720x24 >/dev/null 2>&1 &
xvfb=$!
sleep 1
export DISPLAY=:$display
printf '{"PrivacyAgreed": 1}\n' > "$out/agreed.json"

echo "== the upgrade window with too little money"
# Walked by keys in real time, so a busy machine can make the ranger miss the ring: the picture is
# kept once the window's cream panel shows where it opens, after at most four tries.
for try in 1 2 3 4; do
  "$game" --new-game --settings "$out/agreed.json" --window 1280x720 >/dev/null 2>&1 &
  run=$!
  sleep 8
  window=$(xdotool search --name "Zoo Ranger" | head -1)
  xdotool windowactivate --sync "$window" 2>/dev/null || true
  # From the start: south to just below the row of pay rings, west under them (clear of the locked
  # plots' fences), then north into the sheep cage's info ring, and the picture before a horse
  # from the stable nearby is caught.
  xdotool keydown s; sleep 1.95; xdotool keyup s
  xdotool keydown a; sleep 6.1; xdotool keyup a
  xdotool keydown w; sleep 0.4; xdotool keyup w
  sleep 0.3
  import -window root "$out/window.png"
  kill $run 2>/dev/null || true; wait $run 2>/dev/null || true
  panel=$(convert "$out/window.png" -format '%[fx:int(255*p{1180,420}.r)] %[fx:int(255*p{1180,420}.b)]' info:)
  read -r red blue <<< "$panel"
  if [ "$red" -ge 240 ] && [ "$blue" -ge 200 ] && [ "$blue" -le 235 ]; then
    cp "$out/window.png" "$shots/upgrade-window.png"
    echo "  upgrade-window.png (try $try)"
    break
  fi
  echo "  try $try missed the ring"
done

echo "== a loop of the bot playing"
"$game" --autoplay --seed 3 --new-game --settings "$out/loop-settings.json" --window 1280x720 >/dev/null 2>&1 &
run=$!
sleep 14
mkdir -p "$out/loop"
for i in $(seq -w 1 60); do import -window root "$out/loop/$i.png"; sleep 0.1; done
kill $run 2>/dev/null || true; wait $run 2>/dev/null || true
convert -delay 12 -loop 0 "$out"/loop/*.png -resize 640x360 -fuzz 2% -layers Optimize -colors 96 "$shots/play.gif"
size=$(stat -c %s "$shots/play.gif")
echo "  play.gif: $((size / 1024)) KiB"
[ "$size" -le $((3 * 1024 * 1024)) ] || { echo "play.gif is over 3 MB" >&2; exit 1; }
kill $xvfb 2>/dev/null || true
ls -l "$shots"
