# Shared steps of the audio generators; sourced by render-songs.sh, render-layers.sh and check-sync.sh.
SF2=${SF2:-/usr/share/sounds/sf2/FluidR3_GM.sf2}
RATE=44100
# Samples that a decoder puts before the first input sample of a tagless LAME MP3 (576 encoder
# delay + 529 decoder delay), measured with tools/AudioCheck for NLayer, raylib, mpg123 and sox.
DELAY=1105
TARGET_RMS_DB=-18

# render_wav <in.mid> <out.wav>: float WAV, so that loud passages do not clip before mastering.
render_wav() {
  fluidsynth -q -ni -F "$2" -O float -T wav -r $RATE -g 0.25 "$SF2" "$1" >/dev/null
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
  # Peak to -1 dBFS, then a gentle 2:1 compression above -20 dBFS (no look-ahead, so no shift).
  sox -R "$base.len.wav" "$base.comp.wav" gain "$(peak_gain "$base.len.wav")" compand 0.001,0.1 -20,-20,0,-10 0 -90 0
  mv "$base.comp.wav" "$base.len.wav"
  sox -R -D "$base.len.wav" -b 16 "$base.master.wav" gain "$(level_gain "$base.len.wav")" trim "${DELAY}s"
  lame --quiet -t --cbr -b 128 -q 2 "$base.master.wav" "$out"
}
