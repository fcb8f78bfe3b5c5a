#!/usr/bin/env bash
# Makes the README's pictures small before they are committed: each PNG named (by default every PNG in docs/) is
# quantised to a palette of at most 256 colours with dithering (pngquant), which keeps the interface's flat colours
# and the island's soft shading looking the same at a third to a quarter of the bytes. A picture already in a
# palette is left alone, so running it again changes nothing and quality is never lost twice.
# Usage: bash docs/shrink-pictures.sh [FILE.png ...]     (run it after retaking a screenshot)
set -euo pipefail
command -v pngquant >/dev/null 2>&1 || { echo "shrink-pictures: needs pngquant (apt-get install pngquant)" >&2; exit 1; }
[ $# -gt 0 ] || set -- "$(dirname "$0")"/*.png

before=0 after=0
for f in "$@"; do
  [ -f "$f" ] || { echo "shrink-pictures: $f: no such file" >&2; exit 1; }
  # The IHDR colour type (byte 25): 3 is a palette picture, already done.
  if [ "$(od -An -tu1 -j25 -N1 "$f" | tr -d ' ')" = 3 ]; then continue; fi
  size=$(stat -c %s "$f")
  status=0
  pngquant --quality=65-90 --speed 1 --strip --skip-if-larger --force --output "$f.tmp" -- "$f" || status=$?
  case $status in
    0) mv -- "$f.tmp" "$f" ;;
    98|99) rm -f -- "$f.tmp"; echo "$f: kept as it is (no smaller at an acceptable quality)"; continue ;;
    *) rm -f -- "$f.tmp"; echo "shrink-pictures: pngquant failed on $f ($status)" >&2; exit 1 ;;
  esac
  new=$(stat -c %s "$f")
  before=$((before + size)) after=$((after + new))
  echo "$f: $((size / 1024)) KiB -> $((new / 1024)) KiB"
done
[ $before -eq 0 ] || echo "in all: $((before / 1024)) KiB -> $((after / 1024)) KiB"
