#!/usr/bin/env bash
# Whether drawing only the changed parts of frames shows what drawing every frame whole shows: the same scripted
# game (seeded, stepped at a fixed rate, the die rolled and a token picked as soon as they may be) is run twice under Xvfb, once with
# Window:DrawChangedParts=false, and the screenshots taken along the way are compared pixel for pixel.
#   bench/draw-compare.sh [quick-game] [width] [height] [frames] [seed]
set -euo pipefail
cd "$(dirname "$0")/.."
. bench/game-script.sh
game="${1:-computer:4}"
width="${2:-540}"
height="${3:-960}"
frames="${4:-1500}"
seed="${5:-11}"
out="$(mktemp -d)"
dotnet build -c Release src/Tavrolo.Desktop -v q -nologo >/dev/null
bin="src/Tavrolo.Desktop/bin/Release/net10.0/Tavrolo"
run() { # name parts?
  mkdir -p "$out/$1"
  game_script "$out/$1.script" "$frames" "$out/$1"
  TAVROLO_Window__DrawChangedParts="$2" xvfb-run -a -s "-screen 0 2000x2000x24" "$bin" --data-dir "$out/$1-data" \
    --backend-url http://127.0.0.1:9/ --embedded false --width "$width" --height "$height" --seed "$seed" \
    --quick-game "$game" --script "$out/$1.script" --frames "$frames" >/dev/null 2>&1
}
run whole false &
run parts true &
wait
differ=0
count=0
for shot in "$out"/whole/shot-*.png; do
  name=$(basename "$shot")
  count=$((count + 1))
  pixels=$(compare -metric AE "$shot" "$out/parts/$name" "$out/diff-$name" 2>&1 || true)
  if [ "$pixels" != "0" ]; then
    differ=$((differ + 1))
    echo "$name: $pixels pixels differ (see $out/diff-$name)"
  fi
done
grep -o '[0-9]* frames drawn whole, [0-9]* in changed parts only ([0-9]* pixels each)' "$out/parts-data/client.log" || true
echo "$game at ${width}x${height}: $count screenshots compared, $differ differ; screenshots in $out"
[ "$count" -gt 0 ] && [ "$differ" -eq 0 ]
