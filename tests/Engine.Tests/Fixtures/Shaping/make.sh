#!/bin/sh
# Remakes the shaping fixtures: small subsets of the Noto fonts with their layout tables, and what HarfBuzz's
# own hb-shape prints for each word (Debian bookworm: fonts-noto-core, fonttools, libharfbuzz-bin 6.0.0).
# (Thai sara am shapes as nikhahit and sara aa, so both stay in.)
# Run from this folder: sh make.sh
set -e
N=/usr/share/fonts/truetype/noto
sub() { pyftsubset "$2" --text-file="$1.words" --unicodes=U+0E32,U+0E4D --output-file="$1.ttf" --layout-features='*' --no-hinting --notdef-outline --drop-tables+=DSIG; }
sub thai $N/NotoSansThai-Regular.ttf
sub arabic $N/NotoSansArabic-Regular.ttf
sub vietnamese $N/NotoSans-Regular.ttf
sub latin $N/NotoSans-Regular.ttf
: > shaped.txt
for font in thai arabic vietnamese latin; do
  while IFS= read -r word; do
    [ -z "$word" ] && continue
    printf '%s\t%s\t%s\n' "$font" "$word" "$(hb-shape --cluster-level=2 --no-glyph-names "$font.ttf" "$word")" >> shaped.txt
  done < "$font.words"
done
