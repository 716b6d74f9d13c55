#!/usr/bin/env bash
# Whether this checkout draws what another commit draws: the sign-in screen and the same seeded, scripted computer
# game in every theme are run under Xvfb by both builds (the other one built from `git archive` in a scratch
# folder), and the screenshots taken along the way are compared pixel for pixel.
#   bench/look-compare.sh [commit] [width] [height] [frames] [themes]   (main, 540 x 960, 700 frames, all six)
set -euo pipefail
cd "$(dirname "$0")/.."
. bench/game-script.sh
ref="${1:-main}"
width="${2:-540}"
height="${3:-960}"
frames="${4:-700}"
themes="${5:-Default Marine Space Jungle Winter Egypt}"
out="$(mktemp -d)"
git archive "$ref" | tar -x -C "$out" --one-top-level=ref
dotnet build -c Release src/Tavrolo.Desktop -v q -nologo >/dev/null
dotnet build -c Release "$out/ref/src/Tavrolo.Desktop" -v q -nologo >/dev/null
declare -A bins=([this]="src/Tavrolo.Desktop/bin/Release/net10.0/Tavrolo" [ref]="$out/ref/src/Tavrolo.Desktop/bin/Release/net10.0/Tavrolo")
run() { # build name quick-game...
  local build="$1" name="$2"; shift 2
  mkdir -p "$out/$build/$name"
  if [ $# -gt 0 ]; then game_script "$out/$build/$name.script" "$frames" "$out/$build/$name"
  else game_script "$out/$build/$name.script" "$frames" "$out/$build/$name" screenshots-only; fi
  xvfb-run -a -s "-screen 0 2000x2000x24" "${bins[$build]}" --data-dir "$out/$build/$name-data" \
    --backend-url http://127.0.0.1:9/ --embedded false --width "$width" --height "$height" --seed 11 \
    "$@" --script "$out/$build/$name.script" --frames "$frames" >/dev/null 2>&1
}
for build in this ref; do
  run "$build" sign-in &
  for theme in $themes; do run "$build" "$theme" --quick-game "computer:4:red:$theme" & done
  wait
done
total=0
differ=0
for shot in "$out"/ref/*/shot-*.png; do
  name="$(basename "$(dirname "$shot")")/$(basename "$shot")"
  total=$((total + 1))
  pixels=$(compare -metric AE "$shot" "$out/this/$name" "$out/diff-${name//\//-}" 2>&1 || true)
  if [ "$pixels" != "0" ]; then
    differ=$((differ + 1))
    echo "$name: $pixels pixels differ (see $out/diff-${name//\//-})"
  fi
done
echo "${width}x${height} against $ref: $total screenshots compared, $differ differ; screenshots in $out"
[ "$total" -gt 0 ] && [ "$differ" -eq 0 ]
