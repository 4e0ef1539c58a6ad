#!/usr/bin/env bash
# Composes the songs (charts, catalog), renders their instrument tracks with fluidsynth and
# encodes MP3 beside their charts. Needs: fluidsynth fluid-soundfont-gm lame sox (see README).
set -euo pipefail
ROOT=$(cd "$(dirname "$0")/.." && pwd)
source "$ROOT/tools/audio-lib.sh"
WORK=$(mktemp -d)
trap 'rm -rf "$WORK"' EXIT

dotnet build "$ROOT/tools/AudioCheck" -c Release -v q >/dev/null
dotnet run --project "$ROOT/tools/SongGen" -c Release -- songs "$ROOT" "$WORK"
while IFS=$'\t' read -r file dest seconds first; do
  render_tracks "$WORK/$file.raw.wav" "$WORK/$file".track*.mid
  master_mp3 "$WORK/$file.raw.wav" "$seconds" "$dest/$file.mp3" "$WORK"
  echo "$file.mp3: $seconds s"
done < "$WORK/songs.tsv"
