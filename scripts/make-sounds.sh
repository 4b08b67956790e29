#!/usr/bin/env bash
# Synthesises the client's own sounds with sox into resources/audio/:
#   main-theme.ogg     an upbeat 8-second loop (arpeggio, bass and kick at 120 bpm)
#   loading-theme.ogg  a calm 6-second pad loop
#   button-click.ogg   a short tick
# Mono, 22050 Hz Vorbis, so the files stay small. Run it again after changing the notes.
set -euo pipefail
cd "$(dirname "$0")/.."
out=resources/audio
mkdir -p "$out"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
rate=22050
fmt=(-r "$rate" -c 1 -b 16)

note() { # file seconds synth-args...
  local file=$1 len=$2; shift 2
  sox -n "${fmt[@]}" "$file" synth "$len" "$@"
}

# Main theme: four bars (C, A minor, F, G), eighth-note arpeggios over root bass and a kick.
bars=("C4 E4 G4 C5 G4 E4 G4 C5" "A3 C4 E4 A4 E4 C4 E4 A4" "F3 A3 C4 F4 C4 A3 C4 F4" "G3 B3 D4 G4 D4 B3 D4 G4")
roots=(C2 A1 F1 G1)
arp=() bass=() kick=()
i=0
for bar in "${bars[@]}"; do
  for n in $bar; do
    f="$tmp/arp$i.wav"
    note "$f" 0.25 pluck "$n" fade 0 0.25 0.12 gain -9
    arp+=("$f"); i=$((i + 1))
  done
done
for r in "${roots[@]}"; do
  f="$tmp/bass$r.wav"
  note "$f" 2 square "$r" fade 0 2 0.4 gain -18 lowpass 400
  bass+=("$f")
done
note "$tmp/kick.wav" 0.5 sine 150-40 fade 0 0.5 0.45 gain -4
for _ in $(seq 1 16); do kick+=("$tmp/kick.wav"); done
sox "${arp[@]}" "$tmp/arp.wav"
sox "${bass[@]}" "$tmp/bass.wav"
sox "${kick[@]}" "$tmp/kicks.wav"
sox -m "$tmp/arp.wav" "$tmp/bass.wav" "$tmp/kicks.wav" "${fmt[@]}" "$tmp/main.wav" norm -3
sox "$tmp/main.wav" -C 1 "$out/main-theme.ogg"

# Loading theme: slow sine chords with a gentle tremolo, 1.5 s each.
chords=("C3 E3 G3" "A2 C3 E3" "F2 A2 C3" "G2 B2 D3")
pads=()
j=0
for ch in "${chords[@]}"; do
  f="$tmp/pad$j.wav"
  # shellcheck disable=SC2086
  set -- $ch
  sox -n "${fmt[@]}" "$f" synth 1.5 sine "$1" sine "$2" sine "$3" remix - tremolo 4 30 fade 0.2 1.5 0.3 gain -10
  pads+=("$f"); j=$((j + 1))
done
sox "${pads[@]}" "$tmp/loading.wav" norm -6
sox "$tmp/loading.wav" -C 1 "$out/loading-theme.ogg"

# Button click: a bright tick with a little noise, 60 ms.
sox -n "${fmt[@]}" "$tmp/tick.wav" synth 0.06 sine 1800 fade 0 0.06 0.05 gain -6
sox -n "${fmt[@]}" "$tmp/noise.wav" synth 0.06 whitenoise fade 0 0.06 0.055 lowpass 3000 gain -20
sox -m "$tmp/tick.wav" "$tmp/noise.wav" "$tmp/click.wav" norm -3
sox "$tmp/click.wav" -C 2 "$out/button-click.ogg"

ls -l "$out"
