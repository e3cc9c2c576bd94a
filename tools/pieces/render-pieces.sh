#!/usr/bin/env bash
# Renders the phone board's twelve piece images from the chess symbols of Noto Sans Symbols 2 (SIL Open Font
# Licence 1.1). Needs ImageMagick and the font (Debian: apt-get install imagemagick fonts-noto-core).
# Each glyph is drawn large without antialiasing, its outside found by a flood fill from a corner, the inside
# filled with the piece colour and the glyph's lines kept as contrast, then the whole scaled down smoothly.
set -euo pipefail
font="${NOTO_SYMBOLS2:-/usr/share/fonts/truetype/noto/NotoSansSymbols2-Regular.ttf}"
out="$(cd "$(dirname "$0")/../.." && pwd)/src/Vantor/assets/Phone/Pieces"
size="${PIECE_SIZE:-256}"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"

# letter, white glyph, black glyph
pieces=("K ♔ ♚" "Q ♕ ♛" "R ♖ ♜" "B ♗ ♝" "N ♘ ♞" "P ♙ ♟")

render() { # glyph, ink colour, fill colour, output
  local glyph="$1" ink="$2" fill="$3" file="$4"
  convert -size 2400x2400 xc:white +antialias -font "$font" -pointsize 1700 -fill black \
    -gravity center -annotate +0+0 "$glyph" -trim +repage -bordercolor white -border 8 "$work/ink.png"
  # The outside of the piece: everything the corner's flood fill reaches.
  convert "$work/ink.png" -fill red -draw 'color 0,0 floodfill' \
    -fill white +opaque red -fill black -opaque red "$work/mask.png"
  convert "$work/ink.png" +level-colors "$ink,$fill" "$work/colour.png"
  convert "$work/colour.png" "$work/mask.png" -alpha off -compose CopyOpacity -composite "$work/piece.png"
  # Every piece stands on the same baseline with the same margin, so kings and pawns keep their relative sizes.
  convert "$work/piece.png" -background none -gravity south -splice 0x110 -extent 2000x2000 \
    -filter Lanczos -resize "${size}x${size}" -strip "$file"
}

for entry in "${pieces[@]}"; do
  read -r letter white black <<<"$entry"
  render "$white" '#1c1b1a' '#fbf8f1' "$out/w$letter.png"
  render "$black" '#262422' '#e9e4da' "$out/b$letter.png"
done
echo "rendered 12 pieces at ${size} px into $out"
