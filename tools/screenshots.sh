#!/usr/bin/env bash
# Takes the README's screenshots from the real game window (under a virtual display when there is
# no screen), each on a fresh data folder, and writes them to docs/. The run shots come from the
# autopilot playing the first shipped song in the window: the run RUN_AT seconds after launch, the
# jump as the car flies off the finish, the win screen once it has opened. `tools/screenshots.sh NAME`
# takes one of them again.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build -c Release src/App -v quiet -nologo >/dev/null
app=src/App/bin/Release/net10.0/Tovimo
out=docs
mkdir -p "$out"
run() { # name seconds options...
  local name=$1 after=$2; shift 2
  local data; data=$(mktemp -d)
  xvfb-run -a -s "-screen 0 600x1000x24" "$app" --size 540x960 --data-dir "$data" --screenshot "$out/$name.png" --after "$after" "$@" >/dev/null 2>&1 || echo "no shot: $name" >&2
  rm -rf "$data"
}
only=${1:-}
shot() { [ -z "$only" ] || [ "$only" = "$1" ]; }
shot main-menu && run main-menu 5 &
shot song-list && run song-list 5 --open SONGSELECT &
shot shop && run shop 5 --open SHOP &
shot run && run run "${RUN_AT:-45}" --autoplay --song neon_overpass &
shot finish-jump && run finish-jump 600 --autoplay --song neon_overpass --exit-after-run --shot-at jump &
shot win && run win 600 --autoplay --song neon_overpass --exit-after-run --shot-at result &
shot pulse-on-beat && run pulse-on-beat 600 --autoplay --song neon_overpass --shot-at beat &
shot pulse-between-beats && run pulse-between-beats 600 --autoplay --song neon_overpass --shot-at offbeat &
wait
ls -l "$out"/*.png
