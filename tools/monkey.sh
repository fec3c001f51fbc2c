#!/usr/bin/env bash
# A long monkey run in the real window: for every scene, minutes of random taps, drags and keys
# played by an input script under a virtual screen. Fails on a crash, a non-zero exit, or an
# error line the app does not expect in normal play.
# Usage: tools/monkey.sh [SECONDS_PER_SCENE] [SEED]
set -euo pipefail
cd "$(dirname "$0")/.."
secs=${1:-120}
seed=${2:-1}
RANDOM=$seed
scenes=(MainMenu Game1_Car Game2_Pirates Game3_Sand Game4_DrawPhysics Game5_Piano Game6_Math Game7_Logic Game10_PaintLogic)
keys=(Left Right Up Down Enter Space Escape A S D F G H J K Digit1 Digit2 Digit3 Digit4 Digit5 Digit6 Digit7 Digit8 Digit9)
dotnet build -c Release src/Desktop -v q -nologo >/dev/null
app=src/Desktop/bin/Release/net10.0/Tinkerlo.dll
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
failed=0
for scene in "${scenes[@]}"; do
  script="$work/$scene.txt"
  : > "$script"
  t=0
  while [ "$t" -lt $((secs * 10)) ]; do
    ts="$((t / 10)).$((t % 10))"
    x=$((RANDOM % 1280)); y=$((RANDOM % 720))
    case $((RANDOM % 10)) in
      0|1|2|3) echo "$ts tap $x $y" >> "$script" ;;
      4|5) echo "$ts drag $x $y $((RANDOM % 1280)) $((RANDOM % 720)) 0.$((RANDOM % 9 + 1))" >> "$script" ;;
      6) echo "$ts key ${keys[$((RANDOM % ${#keys[@]}))]}" >> "$script" ;;
      7) echo "$ts tilt 0.$((RANDOM % 7)) -0.$((RANDOM % 7))" >> "$script" ;;
      *) ;;
    esac
    t=$((t + 3 + RANDOM % 8))
  done
  # Back to the scene under test now and then, as a child would reopen it.
  echo "$secs quit" >> "$script"
  log="$work/$scene.log"
  start=$(date +%s)
  if ! xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" --mute --seed "$seed" --scene "$scene" \
        --data-dir "$work/data-$scene" --input "$script" > "$log" 2>&1; then
    echo "FAIL $scene: exit code $? (log: see below)"; tail -n 20 "$log"; failed=1; continue
  fi
  errors=$(grep '^\[error\]' "$log" | grep -v -e 'Interstitial ad is not ready yet.' -e 'interstitial ad failed to load' || true)
  if [ -n "$errors" ]; then echo "FAIL $scene:"; echo "$errors" | head -n 10; failed=1
  else echo "ok   $scene: $(grep -c . "$script") steps in $(( $(date +%s) - start )) s"; fi
done
exit $failed
