#!/usr/bin/env bash
# Renders the first frame of every stage of content/stage.json under Xvfb and tiles them, in play order and labelled
# with their number and title, into one contact sheet.
#   tools/stage-sheet.sh [OUT.png]     (default: stage-sheet.png; needs xvfb-run and ImageMagick's montage)
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(realpath -m "${1:-stage-sheet.png}")
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

dotnet build src/Ricochet.Desktop -v q -nologo >/dev/null
game=src/Ricochet.Desktop/bin/Debug/net10.0/Ricochet.dll
frames=$(grep -o '"StageFrameNo": *[0-9]*' content/stage.json | grep -o '[0-9]*$')

printf '%s\n' $frames | xargs -P 4 -I{} sh -c \
  "xvfb-run -a -s '-screen 0 1280x1024x24' dotnet $game --stage {} --frames 20 --screenshot $work/{}.png --data-dir $work/data-{} >/dev/null 2>&1"

args=()
n=0
for f in $frames; do
  n=$((n + 1))
  title=$(grep -o '"title": *"[^"]*"' "content/Stage/Stage$f.json" | sed 's/.*: *"//; s/"$//')
  args+=(-label "$n. $title" "$work/$f.png")
done
montage -font DejaVu-Sans -pointsize 13 "${args[@]}" -tile 10x -geometry 180x320+3+3 "$out"
echo "$out: $n stages"
