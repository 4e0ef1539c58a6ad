#!/usr/bin/env bash
# Renders each shipped song's beat layers: assets/Resources/Audio/Layers/<song>_<n>.ogg, n = 1, 2, 3
# for one, two and three stars. Each layer is as long as its song's music and starts with it, so
# it plays in the song's tempo and phase. Mono at 22.05 kHz, to keep them small; the three layers
# of a song get one common gain, so they keep their balance. Needs: fluidsynth fluid-soundfont-gm sox.
set -euo pipefail
ROOT=$(cd "$(dirname "$0")/.." && pwd)
source "$ROOT/tools/audio-lib.sh"
WORK=$(mktemp -d)
trap 'rm -rf "$WORK"' EXIT
OUT=$ROOT/assets/Resources/Audio/Layers
LAYER_RATE=22050
LAYER_QUALITY=${LAYER_QUALITY:-2}
# Quieter than the songs' RMS target: the layers sit under the song they play with.
TARGET_RMS_DB=-22
# Milliseconds each layer is moved earlier: the glockenspiel's strike takes about 5 ms longer to
# rise than the clap or the marimba (measured with tests/Game.Bench layers), so it is started sooner.
LEAD_MS=(0 0 0 5)
mkdir -p "$OUT"
rm -f "$OUT"/*.ogg
SONGGEN="dotnet run --project $ROOT/tools/SongGen -c Release --"

$SONGGEN stems "$ROOT" "$WORK"
for song in $(cut -f1 "$WORK/stems.tsv" | sort -u); do
  mix=()
  while IFS=$'\t' read -r s n seconds; do
    [ "$s" = "$song" ] || continue
    base=$WORK/${song}_$n
    render_wav "$base.mid" "$base.st.wav"
    # One channel: the left alone where the patch's channels cancel, else both summed.
    loss=$(mono_loss "$base.st.wav")
    if awk -v l="$loss" -v t=$MONO_FOLD_DB 'BEGIN { exit !(l > t) }'; then fold="remix 1"; else fold="remix 1v0.5,2v0.5"; fi
    total=$(awk -v s="$seconds" -v r=$RATE 'BEGIN { printf "%d", s * r + 0.5 }')
    lead=$(awk -v ms="${LEAD_MS[$n]}" -v r=$RATE 'BEGIN { printf "%d", ms * r / 1000 + 0.5 }')
    # Exactly the song's length: the tail past the music's end is cut with a short fade.
    sox -R "$base.st.wav" "$base.mono.wav" $fold trim "${lead}s" pad 0 "$seconds" trim 0 "${total}s" fade t 0 "${total}s" 0.2
    mix+=(-v 1 "$base.mono.wav")
  done < "$WORK/stems.tsv"
  sox -R -m "${mix[@]}" "$WORK/$song.mix.wav"
  gain=$(level_gain "$WORK/$song.mix.wav")
  for n in 1 2 3; do
    sox -R "$WORK/${song}_$n.mono.wav" -b 16 "$WORK/${song}_$n.16.wav" gain "$gain" rate -v $LAYER_RATE
    sox "$WORK/${song}_$n.16.wav" -C "$LAYER_QUALITY" "$OUT/${song}_$n.ogg"
    echo "${song}_$n.ogg: $(stat -c %s "$OUT/${song}_$n.ogg") bytes"
  done
done
