#!/usr/bin/env bash
# Takes the README's screenshots from the real game window (under a virtual display when there is
# no screen), on a fresh data folder: the app's tour walks the player's own route with the
# autopilot (main menu, song list, tap to start, a run with a power-up once one is taken, the
# finish jump, the win screen, the garage) and photographs each stop; the README's pick goes to
# docs/, beside two shots of the world pulsing on and between beats. `tools/screenshots.sh WxH`
# takes them at another window size into docs/WxH/.
set -euo pipefail
cd "$(dirname "$0")/.."
size=${1:-540x960}
dotnet build -c Release src/App -v quiet -nologo >/dev/null
app=src/App/bin/Release/net10.0/Tovimo
out=docs
[ "$size" = 540x960 ] || out=docs/$size
mkdir -p "$out"
w=${size%x*}
h=${size#*x}
data=$(mktemp -d)
tour=$(mktemp -d)
trap 'rm -rf "$data" "$tour"' EXIT
# The world pulsing with the music, on a strong beat and between beats, from the autopilot's run.
run() { # name options...
  local name=$1; shift
  local own; own=$(mktemp -d)
  xvfb-run -a -s "-screen 0 $((w + 40))x$((h + 40))x24" "$app" --size "$size" --data-dir "$own" --screenshot "$out/$name.png" --after 600 "$@" >/dev/null 2>&1 || echo "no shot: $name" >&2
  rm -rf "$own"
}
run pulse-on-beat --autoplay --song neon_overpass --shot-at beat &
run pulse-between-beats --autoplay --song neon_overpass --shot-at offbeat &
xvfb-run -a -s "-screen 0 $((w + 40))x$((h + 40))x24" "$app" --tour "$tour" --size "$size" --no-audio --data-dir "$data" >/dev/null 2>&1 ||
  { echo "the tour did not finish" >&2; exit 1; }
pick() { cp "$tour/$1.png" "$out/$2.png"; }
pick 1-menu main-menu
pick 2-songs song-list
pick 4-intro intro
pick 5-run run
pick 6-jump finish-jump
pick 8-win win
pick 10-garage shop
wait
ls -l "$out"/*.png
