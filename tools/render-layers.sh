#!/usr/bin/env bash
# Renders the level music layers: assets/Resources/Audio/Layers/<set>_<n>.ogg, n = 1, 2, 3 for
# one, two and three stars. The three layers of a set get one common gain, so they keep the
# balance of the mix. Needs: fluidsynth fluid-soundfont-gm sox (see README).
set -euo pipefail
ROOT=$(cd "$(dirname "$0")/.." && pwd)
source "$ROOT/tools/audio-lib.sh"
WORK=$(mktemp -d)
trap 'rm -rf "$WORK"' EXIT
OUT=$ROOT/assets/Resources/Audio/Layers
mkdir -p "$OUT"
SONGGEN="dotnet run --project $ROOT/tools/SongGen -c Release --"

$SONGGEN layers "$ROOT" "$WORK"
for set in $(cut -f1 "$WORK/layers.tsv" | sort -u); do
  for n in 1 2 3; do render_tracks "$WORK/${set}_$n.raw.wav" "$WORK/${set}_$n.mid"; done
  sox -R -m -v 1 "$WORK/${set}_1.raw.wav" -v 1 "$WORK/${set}_2.raw.wav" -v 1 "$WORK/${set}_3.raw.wav" "$WORK/$set.mix.wav"
  gain=$(level_gain "$WORK/$set.mix.wav")
  while IFS=$'\t' read -r s n samples; do
    [ "$s" = "$set" ] || continue
    sox -R -D "$WORK/${set}_$n.raw.wav" -b 16 "$WORK/${set}_$n.16.wav" gain "$gain"
    $SONGGEN loopcut "$WORK/${set}_$n.16.wav" "$WORK/${set}_$n.loop.wav" "$samples"
    sox "$WORK/${set}_$n.loop.wav" -C 4 "$OUT/${set}_$n.ogg"
    echo "${set}_$n.ogg: $samples samples"
  done < "$WORK/layers.tsv"
done
