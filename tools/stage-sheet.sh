#!/usr/bin/env bash
# Renders every stage of content/stage.json under Xvfb and tiles the pictures, in play order and labelled with their
# place and title, into one contact sheet.
#   tools/stage-sheet.sh [OUT.png]     (default: dist/stage-sheet.png; needs xvfb-run and ImageMagick)
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
out=$(realpath -m "${1:-$root/dist/stage-sheet.png}")
cd "$root"
mkdir -p "$(dirname "$out")"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

dotnet build src/Ricochet.Desktop -v q -nologo >/dev/null
game=src/Ricochet.Desktop/bin/Debug/net10.0/Ricochet.dll
frames=($(grep -o '"StageFrameNo": *[0-9]*' content/stage.json | grep -o '[0-9]*$'))
count=${#frames[@]}

# --stage takes the place in the stage list; a fresh data folder per stage keeps the runs apart.
seq 1 "$count" | xargs -P 4 -I{} sh -c \
  "xvfb-run -a -s '-screen 0 1280x1024x24' dotnet $game --stage {} --frames 30 --screenshot $work/{}.png --data-dir $work/data-{} >/dev/null 2>&1"

args=()
for n in $(seq 1 "$count"); do
  f=${frames[$((n - 1))]}
  title=$(grep -o '"title": *"[^"]*"' "content/Stage/Stage$f.json" | sed 's/.*: *"//; s/"$//')
  args+=(-label "$n. $title" "$work/$n.png")
done
montage -font DejaVu-Sans -pointsize 13 "${args[@]}" -tile 10x -geometry 180x320+3+3 "$out"
echo "$out: $count stages"
