#!/usr/bin/env bash
# Masters a song for the game and checks the result:
#   bash tools/master-song.sh IN OUT.mp3 [SECONDS] [CHART.bin]
# IN is any sound file sox reads (WAV, OGG, FLAC) or an MP3. The song is cut to SECONDS (else its
# trailing silence is trimmed) with a short fade, levelled to -26 dB(A) with peaks held under
# -1 dBFS, and encoded as a tagless 128 kbit/s MP3 whose decoded sample 0 is IN's sample 0 for
# every decoder the game uses. The check (tools/AudioCheck master-check) then measures the MP3,
# and with a chart, that the music starts on its first note; it exits 1 when something is off.
# Needs: sox lame (see README).
set -euo pipefail
ROOT=$(cd "$(dirname "$0")/.." && pwd)
source "$ROOT/tools/audio-lib.sh"

if [ $# -lt 2 ] || [ $# -gt 4 ]; then
  echo "usage: $0 IN OUT.mp3 [SECONDS] [CHART.bin]" >&2
  exit 2
fi
in=$1 out=$2 seconds=${3:-} chart=${4:-}
[ -f "$in" ] || { echo "$in: no such file" >&2; exit 2; }
case "$out" in *.mp3) ;; *) echo "$out: the game plays MP3 songs; name it .mp3" >&2; exit 2 ;; esac
if [ -n "$seconds" ] && ! awk -v s="$seconds" 'BEGIN { exit !(s ~ /^[0-9]+(\.[0-9]+)?$/ && s >= 30 && s <= 900) }'; then
  echo "SECONDS must be a number from 30 to 900 (a song lasts 30 s to 15 minutes)" >&2
  exit 2
fi
if [ -n "$chart" ] && [ ! -f "$chart" ]; then echo "$chart: no such file" >&2; exit 2; fi

WORK=$(mktemp -d)
trap 'rm -rf "$WORK"' EXIT
dotnet build "$ROOT/tools/AudioCheck" -c Release -v q >/dev/null

# Float WAV at the game's rate, stereo. lame decodes an MP3 with its gapless header exactly.
case "${in,,}" in
  *.mp3) lame --quiet --decode "$in" "$WORK/decoded.wav"; src=$WORK/decoded.wav ;;
  *) src=$in ;;
esac
sox "$src" -e floating-point -b 32 -r $RATE -c 2 "$WORK/raw.wav"

if [ -z "$seconds" ]; then
  # Trailing silence (below -60 dB) goes; the start stays, where a chart's time 0 is.
  sox "$WORK/raw.wav" "$WORK/trimmed.wav" reverse silence 1 0.0005 -60d reverse
  mv "$WORK/trimmed.wav" "$WORK/raw.wav"
  seconds=$(soxi -D "$WORK/raw.wav" 2>/dev/null)
  if ! awk -v s="$seconds" 'BEGIN { exit !(s >= 30 && s <= 900) }'; then
    echo "$in lasts $seconds s without its trailing silence; a song lasts 30 s to 15 minutes" >&2
    exit 1
  fi
fi
# The decoders' delay is cut from the front: what sounds in those first 25 ms is lost.
lead=$(sox "$WORK/raw.wav" -n trim 0 "${DELAY}s" stats 2>&1 | awk '/^Pk lev dB/ { print $4; exit }')
if awk -v p="$lead" 'BEGIN { exit !(p != "-inf" && p > -50) }'; then
  echo "warning: $in sounds in its first $DELAY samples (peak $lead dB); they are cut to keep time 0" >&2
fi

master_mp3 "$WORK/raw.wav" "$seconds" "$out" "$WORK"
# The limiter takes some loudness back from a dense mix: a second pass aims higher by what it took.
level=$($AUDIOCHECK figures "$out" | awk '{ for (i = 1; i < NF; i++) if ($i == "A") { print $(i + 1); exit } }')
short=$(awk -v t=-26 -v a="$level" 'BEGIN { printf "%.2f", t - a }')
if awk -v d="$short" 'BEGIN { exit !(d > 0.3 || d < -0.3) }'; then
  TARGET_A_DB=$(awk -v t=-26 -v d="$short" 'BEGIN { printf "%.2f", t + d }')
  echo "levelled to $level dB(A); again aiming at $TARGET_A_DB" >&2
  master_mp3 "$WORK/raw.wav" "$seconds" "$out" "$WORK"
fi
echo "$out: $seconds s"
$AUDIOCHECK master-check "$out" $chart
