#!/usr/bin/env bash
# Regenerates the game's font: a subset of Noto Sans CJK SC Bold (SIL Open Font License 1.1) holding
# printable ASCII, the symbols of symbols.txt and every character of captions.txt.
#   tools/font/make-font.sh [--from DESIGN.md] [--source FONT.ttc --index N]
# Needs python3 with fontTools (Debian: python3-fonttools) and the source font (Debian: fonts-noto-cjk).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
out_dir="$repo/src/Mintline/content/fonts"
source_font="/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc"
index=2   # Simplified Chinese face of the collection
from=""
py="${PYTHON:-/usr/bin/python3}"
while [ $# -gt 0 ]; do
  case "$1" in
    --from) from="$2"; shift 2 ;;
    --source) source_font="$2"; shift 2 ;;
    --index) index="$2"; shift 2 ;;
    *) echo "make-font: unknown option $1" >&2; exit 64 ;;
  esac
done
[ -f "$source_font" ] || { echo "make-font: source font $source_font not found (apt-get install fonts-noto-cjk)" >&2; exit 1; }

if [ -n "$from" ]; then
  # Double-quoted texts that contain a CJK character, added to the caption list once each.
  "$py" - "$from" "$here/captions.txt" <<'PY'
import re, sys
src, caps = sys.argv[1], sys.argv[2]
known = set(l.rstrip("\n") for l in open(caps, encoding="utf-8"))
found = []
for s in re.findall(r'"([^"\n]*)"', open(src, encoding="utf-8").read()):
    if any(ord(c) >= 0x2E80 for c in s) and s not in known and s not in found:
        found.append(s)
with open(caps, "a", encoding="utf-8") as f:
    for s in found:
        f.write(s + "\n")
print(f"make-font: {len(found)} new caption(s) from {src}")
PY
fi

chars="$(mktemp)"
trap 'rm -f "$chars"' EXIT
"$py" - "$here/captions.txt" "$here/symbols.txt" "$chars" <<'PY'
import sys
caps, syms, out = sys.argv[1:4]
text = "".join(chr(c) for c in range(0x20, 0x7F))
text += "".join(l for l in open(caps, encoding="utf-8") if not l.startswith("#"))
text += open(syms, encoding="utf-8").read()
cps = sorted(set(ord(c) for c in text if ord(c) >= 0x20))
open(out, "w", encoding="utf-8").write("".join(chr(c) for c in cps))
print(f"make-font: {len(cps)} characters")
PY

mkdir -p "$out_dir"
"$py" -m fontTools.subset "$source_font" --font-number="$index" --text-file="$chars" \
  --layout-features='*' --no-hinting --desubroutinize --name-IDs='*' \
  --output-file="$out_dir/MintlineSans-Bold.otf"
# Every character asked for must have come through: the game's content check refuses a font that lacks one.
"$py" - "$out_dir/MintlineSans-Bold.otf" "$chars" <<'PY'
import sys
from fontTools.ttLib import TTFont
font, chars = sys.argv[1:3]
cmap = TTFont(font).getBestCmap()
missing = [c for c in open(chars, encoding="utf-8").read() if ord(c) not in cmap]
if missing:
    print("make-font: the source font has no glyph for " + ", ".join(f"{c} (U+{ord(c):04X})" for c in missing)
          + "; take them out of captions.txt or symbols.txt", file=sys.stderr)
    sys.exit(1)
PY
# The characters the game asks the font loader for.
cp "$chars" "$out_dir/MintlineSans-Bold.chars.txt"
echo "make-font: wrote $out_dir/MintlineSans-Bold.otf ($(stat -c %s "$out_dir/MintlineSans-Bold.otf") bytes)"
