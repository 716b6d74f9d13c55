# Sourced by the comparison scripts: writes the script of a seeded computer game that rolls the die and picks a
# token as soon as it may, taking a screenshot every 97 frames; with "screenshots-only", just the screenshots.
#   game_script FILE FRAMES SHOT-FOLDER [screenshots-only]
game_script() {
  local file="$1" frames="$2" shots="$3"
  : >"$file"
  if [ "${4:-}" != screenshots-only ]; then
    cat >>"$file" <<SCRIPT
at 30 to $frames every 10 tap DiceOffline
at 35 to $frames every 10 tap box1token1
at 36 to $frames every 10 tap box2token1
at 37 to $frames every 10 tap box3token1
at 38 to $frames every 10 tap box4token1
SCRIPT
  fi
  echo "at 61 to $frames every 97 screenshot $shots/shot-{frame}.png" >>"$file"
}
