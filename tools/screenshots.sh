#!/usr/bin/env bash
# Takes the README's screenshots from the real game window (under a virtual display when there is
# no screen), each on a fresh data folder, and writes them to docs/. The run shots come from the
# autopilot playing the first shipped song in the window; their times are seconds after launch.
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
run main-menu 5 &
run song-list 5 --open SONGSELECT &
run shop 5 --open SHOP &
run run 45 --autoplay --song neon_overpass &
run finish-jump "${FINISH_AT:-143}" --autoplay --song neon_overpass &
run win "${WIN_AT:-151}" --autoplay --song neon_overpass --exit-after-run &
wait
ls -l "$out"/*.png
