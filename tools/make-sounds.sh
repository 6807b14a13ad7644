#!/usr/bin/env bash
# Makes the game's sound clips (content/Resources/Internal/Audio/) with sox: every clip is synthesised,
# none is recorded. Needs Debian's sox (apt-get install sox). Run from anywhere; it rewrites the clips.
set -euo pipefail
out="$(cd "$(dirname "$0")/.." && pwd)/content/Resources/Internal/Audio"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
cd "$work"
mkdir -p "$out"
tone() { sox -n -r 22050 -c 1 "$1" synth "$2" "$3" "$4" fade q 0.005 "$2" "$5" vol 0.5; }
# click: a 70 ms high blip (kept as WAV).
sox -n -r 22050 -c 1 -b 16 "$out/click.wav" synth 0.07 sine 1400 fade q 0.002 0.07 0.05 vol 0.5
# merge: two rising sine blips.
tone m1.wav 0.09 sine 660 0.03
tone m2.wav 0.16 sine 990 0.12
sox m1.wav m2.wav merge.wav
# win: a rising major arpeggio; lose: a falling one.
tone w1.wav 0.13 triangle 523 0.04; tone w2.wav 0.13 triangle 659 0.04; tone w3.wav 0.13 triangle 784 0.04
tone w4.wav 0.5 triangle 1047 0.35
sox w1.wav w2.wav w3.wav w4.wav win.wav
tone l1.wav 0.2 triangle 392 0.05; tone l2.wav 0.2 triangle 330 0.05; tone l3.wav 0.2 triangle 262 0.05
tone l4.wav 0.6 triangle 196 0.45
sox l1.wav l2.wav l3.wav l4.wav lose.wav
# bgm: an 8 s pad of three sines with a slow tremolo that loops without a seam.
sox -n -r 22050 -c 1 bgm.wav synth 8 sine 220 sine 277.5 sine 330 remix - vol 0.12 tremolo 0.5 30
for f in merge win lose bgm; do sox "$f.wav" -C 0 "$out/$f.ogg"; done
