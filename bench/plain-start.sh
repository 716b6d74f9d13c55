#!/usr/bin/env bash
# The time to the first frame of a plain start, the way a player starts the game: the embedded backend and the
# embedded game server on (each start with fresh data folders and a free backend port, as the smoke runs use), one
# start at a time, both builds: the `dotnet run` build (just-in-time compiled) and the published one
# (`dotnet publish -c Release src/Tavrolo.Desktop`, compiled ahead of time). Prints every start's first frame, the
# "Start-up steps" line of each build's last start and the load average before and after.
#   bench/plain-start.sh [runs] [width] [height]   (5 runs, window 540 x 960 unless given)
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-5}"
width="${2:-540}"
height="${3:-960}"
out="$(mktemp -d)"
echo "load average before: $(cut -d' ' -f1-3 /proc/loadavg)"
dotnet build src/Tavrolo.Desktop -v q -nologo >/dev/null
dotnet publish -c Release src/Tavrolo.Desktop -v q -nologo -o "$out/game" >/dev/null
for build in run published; do
  if [ "$build" = run ]; then cmd=(dotnet run --no-build --project src/Tavrolo.Desktop --); else cmd=("$out/game/Tavrolo"); fi
  firsts=""
  for i in $(seq 1 "$runs"); do
    data="$out/$build-$i"
    mkdir -p "$data"
    xvfb-run -a -s "-screen 0 1280x1024x24" "${cmd[@]}" --data-dir "$data" --backend-data-dir "$data/backend" \
      --backend-port 0 --width "$width" --height "$height" --screenshot "$out/$build-$i.png" --frames 60 >/dev/null 2>&1
    firsts="$firsts $(grep -o 'First frame drawn [0-9]* ms' "$data/client.log" | grep -o '[0-9]*')"
  done
  echo "$build build, first frame (ms after start):$firsts"
  echo "  steps of its last start: $(grep -o 'Start-up steps (ms after start): .*' "$out/$build-$runs/client.log" | cut -d: -f2- | sed 's/^ //')"
done
echo "target: first frame < 500 ms"
echo "load average after: $(cut -d' ' -f1-3 /proc/loadavg); logs and screenshots in $out"
