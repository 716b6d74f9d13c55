#!/usr/bin/env bash
# The desktop window's costs: time to the first frame, the main thread's cost per frame, CPU use while the
# loop waits for the next frame, and resident memory. Runs a computer game for 10 s of frames under Xvfb.
#   bench/window-bench.sh [frames] [quick-game]
set -euo pipefail
cd "$(dirname "$0")/.."
frames="${1:-600}"
game="${2:-computer:4}"
out="$(mktemp -d)"
dotnet build -c Release src/Tavrolo.Desktop -v q -nologo >/dev/null
bin="src/Tavrolo.Desktop/bin/Release/net10.0/Tavrolo"
xvfb-run -a -s "-screen 0 1280x1024x24" /usr/bin/time -v -o "$out/time.txt" \
  "$bin" --data-dir "$out/data" --backend-url "${BACKEND_URL:-http://127.0.0.1:9/}" --quick-game "$game" --screenshot "$out/last.png" --frames "$frames" >"$out/log.txt" 2>&1
grep -E "First frame|Frame cost" "$out/log.txt" | sed 's/^[^ ]* [A-Z]* *//'
wall=$(awk -F': ' '/Elapsed \(wall clock\)/ {print $2}' "$out/time.txt")
user=$(awk -F': ' '/User time/ {print $2}' "$out/time.txt")
sys=$(awk -F': ' '/System time/ {print $2}' "$out/time.txt")
rss=$(awk -F': ' '/Maximum resident/ {print $2}' "$out/time.txt")
echo "Process: wall $wall, user ${user}s, system ${sys}s (the game process alone), max resident $((rss / 1024)) MB"
