#!/usr/bin/env bash
# The desktop window's costs, side by side with their floor in one run: a raylib loop that only clears its window
# (bench/Tavrolo.WindowFloor), the sign-in screen left idle, and the board with a computer game running. All three
# run at the same time, each under its own Xvfb, for the same number of frames, so the machine's other load weighs
# on them alike. Prints CPU use (user + system time over wall time, in % of one core, the software renderer's
# threads included), the ratio to the floor and the largest resident memory; then the game's time to its first
# frame, from starts of the sign-in screen one at a time (started together, the three would slow each other's start).
# The game is measured as a player gets it, the published build (`dotnet publish -c Release src/Tavrolo.Desktop`,
# native code compiled ahead of time), and the floor is published the same way, so .NET's own share of both is alike.
#   bench/window-bench.sh [frames] [quick-game] [runs] [width] [height]   (window 540 x 960 unless given)
set -euo pipefail
cd "$(dirname "$0")/.."
frames="${1:-600}"
game="${2:-computer:4}"
runs="${3:-1}"
width="${4:-540}"
height="${5:-960}"
size=(--width "$width" --height "$height")
screen="$((width > 1280 ? width : 1280))x$((height > 1024 ? height : 1024))x24"
out="$(mktemp -d)"
dotnet publish -c Release src/Tavrolo.Desktop -v q -nologo -o "$out/game" >/dev/null
dotnet publish -c Release bench/Tavrolo.WindowFloor -v q -nologo -o "$out/floor" >/dev/null
bin="$out/game/Tavrolo"
floor="$out/floor/Tavrolo.WindowFloor"
backend="${BACKEND_URL:-http://127.0.0.1:9/}"

measure() { # name command...: runs it under Xvfb and /usr/bin/time
  local name="$1"; shift
  xvfb-run -a -s "-screen 0 $screen" /usr/bin/time -v -o "$out/$name.time" "$@" >"$out/$name.out" 2>&1
}
field() { awk -F': ' -v k="$2" 'index($0, k) {print $2}' "$out/$1.time"; }
seconds() { # h:mm:ss or m:ss.ss to seconds
  awk -F: '{ s = 0; for (i = 1; i <= NF; i++) s = s * 60 + $i; print s }' <<<"$1"
}
cpu() { # % of one core
  local wall; wall=$(seconds "$(field "$1" "Elapsed (wall clock)")")
  awk -v u="$(field "$1" "User time")" -v s="$(field "$1" "System time")" -v w="$wall" 'BEGIN { printf "%.0f", 100 * (u + s) / w }'
}
rss() { echo $(( $(field "$1" "Maximum resident") / 1024 )); }
warm() { # the CPU use the program reported from frame 120 on
  local file="$out/$1.out"
  [ "$1" = floor ] || file="$out/$1-data-$run/client.log"
  grep -o 'CPU from frame [0-9]* on: [0-9.]*' "$file" | grep -o '[0-9.]*$' || echo 0
}
ratio() { awk -v c="$1" -v b="$2" 'BEGIN { printf "%.2f", (b > 0 ? c / b : 0) }'; }

echo "machine: $(nproc) cores, load average $(cut -d' ' -f1-3 /proc/loadavg) before the run; windows of ${width} x ${height}"
printf '| run | %-40s | CPU %%, running | x floor | CPU %%, whole run | x floor | max resident MB | frames drawn / left undrawn |\n' "what"
printf '|-----|%s|---------------:|--------:|-----------------:|--------:|----------------:|----------------------------:|\n' "$(printf -- '-%.0s' {1..42})"
for run in $(seq 1 "$runs"); do
  measure floor "$floor" "$frames" "$width" "$height" &
  measure idle "$bin" --data-dir "$out/idle-data-$run" --backend-url "$backend" --embedded false "${size[@]}" \
    --screenshot "$out/idle.png" --frames "$frames" &
  measure board "$bin" --data-dir "$out/board-data-$run" --backend-url "$backend" --embedded false "${size[@]}" \
    --quick-game "$game" --screenshot "$out/board.png" --frames "$frames" &
  { echo "at 30 to $frames every 10 tap DiceOffline"
    for k in 1 2 3 4; do echo "at 35 to $frames every 10 tap box${k}token1"; done
    echo "at $frames screenshot $out/played.png"; } >"$out/played.script"
  measure played "$bin" --data-dir "$out/played-data-$run" --backend-url "$backend" --embedded false "${size[@]}" \
    --quick-game "$game" --script "$out/played.script" --frames "$frames" --seed "$run" &
  wait
  base=$(cpu floor)
  warmbase=$(warm floor)
  for name in floor idle board played; do
    label=$name
    case $name in
      floor) label="clear-only loop (floor)";;
      idle) label="sign-in screen, idle";;
      board) label="board, $game running";;
      played) label="board, $game, die rolled";;
    esac
    drawn=""
    if [ "$name" != floor ]; then
      undrawn=$(grep -o '[0-9]* frames left undrawn' "$out/$name-data-$run/client.log" | grep -o '^[0-9]*' || echo 0)
      drawn="$((frames - undrawn)) / $undrawn"
    fi
    printf '| %3s | %-40s | %14s | %7s | %16s | %7s | %15s | %27s |\n' "$run" "$label" "$(warm $name)" \
      "$(ratio "$(warm $name)" "$warmbase")" "$(cpu $name)" "$(ratio "$(cpu $name)" "$base")" "$(rss $name)" "$drawn"
  done
done
firsts=""
for run in $(seq 1 "$runs"); do
  xvfb-run -a -s "-screen 0 $screen" "$bin" --data-dir "$out/first-$run" --backend-url "$backend" --embedded false \
    "${size[@]}" --screenshot "$out/first.png" --frames 5 >/dev/null 2>&1
  firsts="$firsts $(grep -o 'First frame drawn [0-9]* ms' "$out/first-$run/client.log" | grep -o '[0-9]*')"
done
echo "first frame of the sign-in screen (ms after start, one start at a time):$firsts"
echo "where the last start's time went (ms after start): $(grep -o 'Start-up steps (ms after start): .*' "$out/first-$runs/client.log" | cut -d: -f2- | sed 's/^ //')"
echo "targets: board <= 1.5 x floor, idle screen <= 1.2 x floor, resident memory < 150 MB, first frame < 500 ms"
echo "load average after: $(cut -d' ' -f1-3 /proc/loadavg); logs and last screenshots in $out"
