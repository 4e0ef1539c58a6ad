# Shared steps of the audio generators; sourced by render-songs.sh, render-layers.sh and check-sync.sh.
SF2=${SF2:-/usr/share/sounds/sf2/FluidR3_GM.sf2}
RATE=44100
# Samples that a decoder puts before the first input sample of a tagless LAME MP3 (576 encoder
# delay + 529 decoder delay), measured with tools/AudioCheck for NLayer, raylib, mpg123 and sox.
DELAY=1105
TARGET_RMS_DB=-18
# Songs are levelled by how loud they sound (A-weighted), not by RMS, which bass inflates.
TARGET_A_DB=${TARGET_A_DB:--26}
# A track that loses more than this when its channels are summed is folded to mono.
MONO_FOLD_DB=1.5
AUDIOCHECK="dotnet run --project $ROOT/tools/AudioCheck -c Release --no-build --"

# render_wav <in.mid> <out.wav>: float WAV, so that loud passages do not clip before mastering.
render_wav() {
  fluidsynth -q -ni -F "$2" -O float -T wav -r $RATE -g 0.25 "$SF2" "$1" >/dev/null
}

# mono_loss <wav>: dB lost when the two channels are summed (0 same, 3 unrelated, more cancelling).
mono_loss() {
  local both mid
  both=$(sox "$1" -n stats 2>&1 | awk '/^RMS lev dB/ { print $4; exit }')
  mid=$(sox "$1" -n remix 1v0.5,2v0.5 stats 2>&1 | awk '/^RMS lev dB/ { print $4; exit }')
  awk -v b="$both" -v m="$mid" 'BEGIN { printf "%.2f", b - m }'
}

# render_tracks <out.wav> <track.mid>...: renders each instrument apart and mixes them. Some
# synth patches of the sound font play their left and right samples in opposite phase and
# vanish on a mono speaker: those tracks are folded to their left channel.
render_tracks() {
  local out=$1 mix=() loss
  shift
  for mid in "$@"; do
    render_wav "$mid" "${mid%.mid}.wav"
    loss=$(mono_loss "${mid%.mid}.wav")
    if awk -v l="$loss" -v t=$MONO_FOLD_DB 'BEGIN { exit !(l > t) }'; then
      sox "${mid%.mid}.wav" "${mid%.mid}.mono.wav" remix 1 1
      mv "${mid%.mid}.mono.wav" "${mid%.mid}.wav"
      echo "  $(basename "$mid"): folded to mono (lost $loss dB summed)" >&2
    fi
    mix+=(-v 1 "${mid%.mid}.wav")
  done
  if [ $# -eq 1 ]; then cp "${mid%.mid}.wav" "$out"; else sox -m "${mix[@]}" "$out"; fi
}

# aweight_gain <wav>: dB that bring the A-weighted level to the target.
aweight_gain() {
  local level
  sox -R "$1" -b 16 "$1.measure.wav"
  level=$($AUDIOCHECK aweight "$1.measure.wav")
  rm -f "$1.measure.wav"
  awk -v t="$TARGET_A_DB" -v a="$level" 'BEGIN { printf "%.2f", t - a }'
}

# peak_gain <wav>: dB that bring the peak to -1 dBFS.
peak_gain() {
  sox "$1" -n stats 2>&1 | awk '/^Pk lev dB/ { printf "%.2f", -1 - $4; exit }'
}

# level_gain <wav>: dB that bring the RMS to the target, lowered so peaks stay under -1 dBFS.
level_gain() {
  local stats rms peak
  stats=$(sox "$1" -n stats 2>&1)
  rms=$(awk '/^RMS lev dB/ { print $4; exit }' <<<"$stats")
  peak=$(awk '/^Pk lev dB/ { print $4; exit }' <<<"$stats")
  awk -v t=$TARGET_RMS_DB -v r="$rms" -v p="$peak" 'BEGIN { g = t - r; m = -1 - p; printf "%.2f", (g < m ? g : m) }'
}

# master_mp3 <raw.wav> <seconds> <out.mp3> <workdir>: exact length with a short fade, loudness,
# the decoder delay cut from the front, then a tagless CBR MP3. Without the LAME info tag every
# decoder starts the same way, and the cut makes decoded sample 0 equal MIDI time 0.
master_mp3() {
  local raw=$1 seconds=$2 out=$3 work=$4 total base
  base=$work/$(basename "$out" .mp3)
  total=$(awk -v s="$seconds" -v r=$RATE 'BEGIN { printf "%d", s * r + 0.5 }')
  sox -R "$raw" "$base.len.wav" trim 0 "${total}s" pad 0 "$seconds" fade t 0 "${total}s" 0.4 2>/dev/null
  # DC out (a 10 Hz high-pass), peak to -1 dBFS, then a gentle 2:1 compression above -20 dBFS
  # (no look-ahead, so no shift).
  sox -R "$base.len.wav" "$base.comp.wav" highpass 10 gain "$(peak_gain "$base.len.wav")" compand 0.001,0.1 -20,-20,0,-10 0 -90 0
  mv "$base.comp.wav" "$base.len.wav"
  # To the loudness target; a fast limiter holds the peaks that this pushes over -1 dBFS.
  sox -R "$base.len.wav" "$base.loud.wav" gain "$(aweight_gain "$base.len.wav")" compand 0.0005,0.05 -8,-8,-1,-1.5,0,-1 0 -90 0
  sox -R -D "$base.loud.wav" -b 16 "$base.master.wav" gain "$(peak_gain "$base.loud.wav" | awk '{ print ($1 < 0 ? $1 : 0) }')" trim "${DELAY}s"
  lame --quiet -t --cbr -b 128 -q 2 "$base.master.wav" "$out"
}
