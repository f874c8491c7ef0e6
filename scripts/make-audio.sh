#!/usr/bin/env bash
# Makes the mission's radio voice lines, effects, clicks and the two music tracks as small
# OGG Vorbis files under src/Ridgeline.Game/content/audio. The game only reads the results;
# run this again after changing radio_lines.tsv or the sounds below.
#
# Tools (Debian packages): espeak-ng (speech), sox with libsox-fmt-all (filters, synthesis,
# Vorbis encoding). Install: apt-get install espeak-ng sox libsox-fmt-all
set -euo pipefail
cd "$(dirname "$0")/.."
OUT=src/Ridgeline.Game/content/audio
LINES="$OUT/radio_lines.tsv"
for tool in espeak-ng sox; do
  command -v "$tool" >/dev/null || { echo "make-audio: $tool is missing (apt-get install espeak-ng sox libsox-fmt-all)" >&2; exit 1; }
done
TMP=$(mktemp -d)
trap 'rm -rf "$TMP"' EXIT
RATE=22050
# Vorbis quality: 2 keeps a voice line around 10-20 KB and is clean enough for a radio.
Q=2

# ---------- radio voice lines ----------
# The key-up burst and the release tail of a field radio.
sox -n -r $RATE -c 1 "$TMP/key.wav" synth 0.05 whitenoise vol 0.35 highpass 1200 fade q 0.002 0.05 0.03
sox -n -r $RATE -c 1 "$TMP/tail.wav" synth 0.16 whitenoise vol 0.3 bandpass 2200 1500 fade q 0.004 0.16 0.12
sox -n -r $RATE -c 1 "$TMP/gap.wav" trim 0 0.06

n=0
while IFS=$'\t' read -r clip group caption; do
  [ "$clip" = clip ] && continue
  [ -n "$clip" ] || continue
  # A steady male voice; a few lines a little faster so the set does not sound cloned.
  speed=$((160 + (n % 3) * 8))
  espeak-ng -v en-us+m3 -s "$speed" -p 38 -w "$TMP/raw.wav" "$caption"
  # Radio filter: telephone band, squeezed dynamics, light overdrive, then a hiss bed.
  sox "$TMP/raw.wav" -r $RATE -c 1 "$TMP/band.wav" \
    gain -6 highpass 330 lowpass 3300 compand 0.01,0.15 -70,-70,-40,-18,0,-9 overdrive 7 gain -n -3
  len=$(sox --i -D "$TMP/band.wav")
  sox -n -r $RATE -c 1 "$TMP/hiss.wav" synth "$len" pinknoise vol 0.035 highpass 400 lowpass 4000
  sox -m "$TMP/band.wav" "$TMP/hiss.wav" "$TMP/mixed.wav"
  sox "$TMP/key.wav" "$TMP/gap.wav" "$TMP/mixed.wav" "$TMP/tail.wav" -C $Q "$OUT/$clip.ogg" gain -n -1
  n=$((n + 1))
done < "$LINES"

# ---------- effects ----------
# Distant enemy rifle: a noise crack with a short echo.
sox -n -r $RATE -c 1 -C $Q "$OUT/fire_sound.ogg" synth 0.7 brownnoise vol 0.9 \
  lowpass 2400 overdrive 12 fade q 0.001 0.7 0.62 reverb 35 50 60 gain -n -2
# Barrel blast: low rumble with a crack on top.
sox -n -r $RATE -c 1 "$TMP/rumble.wav" synth 2.2 brownnoise lowpass 500 overdrive 25 fade q 0.003 2.2 2.0 gain -n -1
sox -n -r $RATE -c 1 "$TMP/crack.wav" synth 2.2 whitenoise vol 0.6 highpass 800 fade q 0.001 2.2 2.15
sox -m "$TMP/rumble.wav" "$TMP/crack.wav" -C $Q "$OUT/barrel_blast.ogg" reverb 50 gain -n -1
# Interface click: a short bright tick.
sox -n -r $RATE -c 1 -C $Q "$OUT/click.ogg" synth 0.06 sine 1900 vol 0.7 fade q 0.0005 0.06 0.055 gain -n -3

# ---------- music ----------
# Calm: four slow pad chords (A minor, F, C, G), 6 s each, soft tremolo and a wide room.
tones() { # out seconds wave notes... : the notes sounded together, mixed to one channel
  local out=$1 secs=$2 wave=$3
  shift 3
  local mix=() k=0
  for note in "$@"; do
    sox -n -r $RATE -c 1 "$TMP/tone_$k.wav" synth "$secs" "$wave" "$note"
    mix+=(-v 0.2 "$TMP/tone_$k.wav")
    k=$((k + 1))
  done
  sox -m "${mix[@]}" "$out"
}
chord() { # name seconds notes...
  local name=$1 secs=$2
  shift 2
  tones "$TMP/${name}_raw.wav" "$secs" sine "$@"
  sox "$TMP/${name}_raw.wav" "$TMP/$name.wav" tremolo 0.25 30 fade q 1.2 "$secs" 1.4 gain -n -9
}
chord c1 6 A2 E3 A3 C4 E4
chord c2 6 F2 C3 F3 A3 C4
chord c3 6 C3 G3 C4 E4 G4
chord c4 6 G2 D3 G3 B3 D4
sox "$TMP/c1.wav" "$TMP/c2.wav" "$TMP/c3.wav" "$TMP/c4.wav" "$TMP/calm.wav"
sox "$TMP/calm.wav" -C $Q "$OUT/music_calm.ogg" lowpass 2500 reverb 60 60 100 gain -n -4

# Combat: 120 beats a minute, eight bars of drums with a driving bass and a tense string chord.
sox -n -r $RATE -c 1 "$TMP/kick.wav" synth 0.22 sine 110:40 fade q 0.001 0.22 0.18 gain -n -1
sox -n -r $RATE -c 1 "$TMP/snare.wav" synth 0.18 whitenoise vol 0.7 bandpass 1800 1200 fade q 0.001 0.18 0.16
sox -n -r $RATE -c 1 "$TMP/hat.wav" synth 0.05 whitenoise vol 0.25 highpass 6000 fade q 0.001 0.05 0.045
at() { sox "$1" "$2" pad "$3"; } # copy of a hit delayed by the given seconds
bar=2.0
parts=()
i=0
for t in 0 0.75 1.0; do at "$TMP/kick.wav" "$TMP/k$i.wav" $t; parts+=("$TMP/k$i.wav"); i=$((i + 1)); done
for t in 0.5 1.5; do at "$TMP/snare.wav" "$TMP/s$i.wav" $t; parts+=("$TMP/s$i.wav"); i=$((i + 1)); done
for t in 0 0.25 0.5 0.75 1.0 1.25 1.5 1.75; do at "$TMP/hat.wav" "$TMP/h$i.wav" $t; parts+=("$TMP/h$i.wav"); i=$((i + 1)); done
sox -n -r $RATE -c 1 "$TMP/silence.wav" trim 0 $bar
# sox -m scales every input down by their count unless each is given its own volume.
mix=(-v 1 "$TMP/silence.wav")
for f in "${parts[@]}"; do mix+=(-v 1 "$f"); done
sox -m "${mix[@]}" "$TMP/drums_raw.wav"
sox "$TMP/drums_raw.wav" "$TMP/drums.wav" trim 0 $bar
bassbar() { # name root : eight eighth notes on the root and its fifth
  local name=$1 root=$2 fifth=$3
  local notes=("$root" "$root" "$fifth" "$root" "$root" "$fifth" "$root" "$fifth")
  local files=()
  local k=0
  for nt in "${notes[@]}"; do
    sox -n -r $RATE -c 1 "$TMP/${name}_$k.wav" synth 0.25 sawtooth "$nt" lowpass 700 fade q 0.005 0.25 0.08 gain -n -6
    files+=("$TMP/${name}_$k.wav")
    k=$((k + 1))
  done
  sox "${files[@]}" "$TMP/$name.wav"
}
bassbar b1 E2 B2
bassbar b2 E2 B2
bassbar b3 C2 G2
bassbar b4 D2 A2
sox "$TMP/b1.wav" "$TMP/b2.wav" "$TMP/b3.wav" "$TMP/b4.wav" "$TMP/b1.wav" "$TMP/b2.wav" "$TMP/b3.wav" "$TMP/b4.wav" "$TMP/bass.wav"
sox "$TMP/drums.wav" "$TMP/drums.wav" "$TMP/drums.wav" "$TMP/drums.wav" \
    "$TMP/drums.wav" "$TMP/drums.wav" "$TMP/drums.wav" "$TMP/drums.wav" "$TMP/drums8.wav"
tones "$TMP/strings_raw.wav" 16 sawtooth E3 G3 B3
sox "$TMP/strings_raw.wav" "$TMP/strings.wav" lowpass 1400 tremolo 4 40 fade q 0.5 16 0.5 gain -n -16
sox -m -v 0.8 "$TMP/drums8.wav" -v 0.6 "$TMP/bass.wav" -v 0.5 "$TMP/strings.wav" "$TMP/combat.wav"
sox "$TMP/combat.wav" -C $Q "$OUT/music_combat.ogg" trim 0 16 gain -n -3

ls -l "$OUT"/*.ogg | awk '{ total += $5 } END { printf "make-audio: %d files, %d KB\n", NR, total / 1024 }'
