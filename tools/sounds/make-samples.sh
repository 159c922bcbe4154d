#!/usr/bin/env bash
# Synthesises the sample game's sounds with sox (Debian: sox, libsox-fmt-all) into content/Resources/Sounds (built-in resources, found as "Sounds/<name>").
# Run again after changing a recipe; the files are committed, so a build does not need sox.
set -euo pipefail
cd "$(dirname "$0")/../.."
out=content/Resources/Sounds
mkdir -p "$out"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

# music: four soft two-second chords (C, A minor, F, G), each note a sine with a gentle envelope, made to loop
i=0
for chord in "C4 E4 G4 C3" "A3 C4 E4 A2" "F3 A3 C4 F2" "G3 B3 D4 G2"; do
  set -- $chord
  sox -q -n -r 22050 -c 1 "$tmp/chord$i.wav" synth 2 sine "$1" sine "$2" sine "$3" sine "$4" \
    remix 1-4 fade q 0.25 2 0.4 gain -n -9
  i=$((i + 1))
done
sox -q "$tmp"/chord0.wav "$tmp"/chord1.wav "$tmp"/chord2.wav "$tmp"/chord3.wav -C 3 "$out/music_loop.ogg"

# click: a 40 ms tick
sox -q -n -r 22050 -c 1 -b 16 "$out/click.wav" synth 0.04 sine 1800 fade q 0.002 0.04 0.035 gain -n -6

# reward: a rising arpeggio (C5 E5 G5 C6) that rings out
j=0
for note in C5 E5 G5; do
  sox -q -n -r 22050 -c 1 "$tmp/note$j.wav" synth 0.12 triangle "$note" fade q 0.005 0.12 0.04 gain -n -8
  j=$((j + 1))
done
sox -q -n -r 22050 -c 1 "$tmp/note3.wav" synth 0.6 triangle C6 fade q 0.005 0.6 0.45 gain -n -8
sox -q "$tmp"/note0.wav "$tmp"/note1.wav "$tmp"/note2.wav "$tmp"/note3.wav -C 3 "$out/reward.ogg"
ls -l "$out"
