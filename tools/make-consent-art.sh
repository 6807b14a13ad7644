#!/usr/bin/env bash
# Makes the tracking-consent guide's two backgrounds (content/Resources/Internal/Pnl_privacypolicy_di_day.png
# and ..._night.png, 360 x 640, 8-bit RGB) with ImageMagick: a sky gradient with the sun, two clouds and
# green hills by day; a night sky with stars, a crescent moon and dark hills by night. Needs Debian's
# imagemagick (apt-get install imagemagick). Run from anywhere; it rewrites both files.
set -euo pipefail
out="$(cd "$(dirname "$0")/.." && pwd)/content/Resources/Internal"
hills() { echo "-fill $1 -draw 'ellipse 80,640 210,120 0,360' -fill $2 -draw 'ellipse 300,660 230,130 0,360' -fill $3 -draw 'ellipse 180,700 260,110 0,360'"; }
eval convert -size 360x640 "gradient:'#86cff2'-'#fdf3dc'" \
  -fill "'#fff2b0'" -draw "'circle 282,112 282,172'" \
  -fill "'#ffd166'" -draw "'circle 282,112 282,152'" \
  -fill "'rgba(255,255,255,0.9)'" -draw "'ellipse 70,90 42,16 0,360'" -draw "'ellipse 100,80 30,18 0,360'" \
  -draw "'ellipse 190,180 36,12 0,360'" -draw "'ellipse 214,172 24,13 0,360'" \
  "$(hills "'#8fd17f'" "'#62b25e'" "'#4e9a4b'")" \
  -depth 8 -define png:color-type=2 "'$out/Pnl_privacypolicy_di_day.png'"
stars=""
for p in 30,40 120,60 210,95 25,220 250,210 90,330 200,370 300,430 130,170; do stars="$stars -draw 'point $p'"; done
for c in 60,120 170,30 330,40 150,250 320,300 40,420 95,20; do x=${c%,*}; y=${c#*,}; stars="$stars -draw 'circle $x,$y $((x + 1)),$y'"; done
# The moon: a pale disc, most of it covered by a disc of the sky's colour at its height.
eval convert -size 360x640 "gradient:'#0a0f2e'-'#2d2660'" \
  -fill white "$stars" \
  -fill "'#f6f1c7'" -draw "'circle 282,112 282,152'" \
  -fill "'#101236'" -draw "'circle 300,100 300,138'" \
  "$(hills "'#1f2f45'" "'#172436'" "'#111b29'")" \
  -depth 8 -define png:color-type=2 "'$out/Pnl_privacypolicy_di_night.png'"
