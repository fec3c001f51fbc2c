#!/usr/bin/env bash
# Memory over a long mixed run: one process, a real window on a virtual screen, random taps,
# drags, keys and tilts, and every few seconds a hop to another scene through the menu, so all
# scenes are played again and again. The first round of them all ends within the first minute,
# so what each scene makes once is made before the first figure. Prints the resident memory at
# one minute and at the end (and each minute between), and fails when the app crashes or grows
# more than the limit after its first minute.
# Usage: tools/memory.sh [SECONDS] [SEED] [LIMIT_PERCENT]
set -euo pipefail
cd "$(dirname "$0")/.."
secs=${1:-600}
seed=${2:-1}
limit=${3:-5}
RANDOM=$seed
[ "$secs" -ge 60 ] || { echo "give at least 60 seconds" >&2; exit 2; }
keys=(Left Right Up Down Enter Space Escape A S D F G H J K Digit1 Digit2 Digit3 Digit4 Digit5 Digit6 Digit7 Digit8 Digit9)
dotnet build -c Release src/Desktop -v q -nologo >/dev/null
app=src/Desktop/bin/Release/net10.0/Tinkerlo.dll
work=$(mktemp -d)
xvfb_pid= app_pid=
cleanup() {
  [ -n "$app_pid" ] && kill "$app_pid" 2>/dev/null || true
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

# A scripted run steps its clock by whole frames and goes as fast as it can, faster than the
# wall clock: the script is made long enough for the slowest and the run is stopped on time.
script="$work/play.txt"
: > "$script"
t=0 game=0 hops=0 next_hop=50
end=$((secs * 10 * 20))
while [ "$t" -lt "$end" ]; do
  ts="$((t / 10)).$((t % 10))"
  if [ "$t" -ge "$next_hop" ]; then
    # Back to the menu (Esc), close a card (Esc), answer a rating prompt (Enter), then walk the
    # menu's keyboard highlight to the next game: Right selects the first, Down the second row.
    # Every ninth stop stays on the menu.
    s=$t
    for step in Escape Escape Enter; do echo "$((s / 10)).$((s % 10)) key $step" >> "$script"; s=$((s + 4)); done
    if [ "$game" -lt 8 ]; then
      echo "$((s / 10)).$((s % 10)) key Right" >> "$script"; s=$((s + 2))
      for _ in $(seq 1 $((game % 4))); do echo "$((s / 10)).$((s % 10)) key Right" >> "$script"; s=$((s + 2)); done
      if [ "$game" -ge 4 ]; then echo "$((s / 10)).$((s % 10)) key Down" >> "$script"; s=$((s + 2)); fi
      echo "$((s / 10)).$((s % 10)) key Enter" >> "$script"
    fi
    game=$(((game + 1) % 9))
    # The first round is quick, so it ends well within the first minute.
    hops=$((hops + 1))
    if [ "$hops" -le 9 ]; then pause=$((15 + RANDOM % 10)); else pause=$((30 + RANDOM % 40)); fi
    t=$((s + 10)); next_hop=$((t + pause))
    continue
  fi
  x=$((RANDOM % 1280)); y=$((RANDOM % 720))
  case $((RANDOM % 10)) in
    0|1|2|3) echo "$ts tap $x $y" >> "$script" ;;
    4|5) echo "$ts drag $x $y $((RANDOM % 1280)) $((RANDOM % 720)) 0.$((RANDOM % 9 + 1))" >> "$script" ;;
    6) k=${keys[$((RANDOM % ${#keys[@]}))]}; [ "$k" = Escape ] || echo "$ts key $k" >> "$script" ;;
    7) echo "$ts tilt 0.$((RANDOM % 7)) -0.$((RANDOM % 7))" >> "$script" ;;
    *) ;;
  esac
  t=$((t + 3 + RANDOM % 8))
done

Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$work/display" 2>/dev/null &
xvfb_pid=$!
for _ in $(seq 100); do [ -s "$work/display" ] && break; sleep 0.05; done
[ -s "$work/display" ] || { echo "the virtual screen did not start" >&2; exit 1; }
log="$work/app.log"
DISPLAY=":$(cat "$work/display")" WAYLAND_DISPLAY='' dotnet "$app" --mute --seed "$seed" \
  --data-dir "$work/data" --input "$script" > "$log" 2>&1 &
app_pid=$!

rss() { awk '/^VmRSS:/ { printf "%.0f", $2 / 1024 }' "/proc/$app_pid/status" 2>/dev/null; }
first=
for ((s = 1; s <= secs; s++)); do
  sleep 1
  if ! kill -0 "$app_pid" 2>/dev/null; then
    wait "$app_pid" && rc=0 || rc=$?
    app_pid=
    echo "FAIL: the app stopped after $s s with exit code $rc"; tail -n 20 "$log"; exit 1
  fi
  if [ $((s % 60)) -eq 0 ] || [ "$s" -eq "$secs" ]; then
    m=$(rss)
    [ -z "$first" ] && first=$m
    echo "$s s: $m MB resident, in $(grep -o 'Scene loaded: [A-Za-z0-9_]*' "$log" | tail -n 1 | cut -d' ' -f3)"
  fi
done
last=$(rss)
kill "$app_pid"; wait "$app_pid" 2>/dev/null || true; app_pid=
scenes=$(grep -o 'Scene loaded: [A-Za-z0-9_]*' "$log" | sort | uniq -c | awk '{ printf "%s %s, ", $4, $1 }')
echo "scenes loaded: ${scenes%, }"
errors=$(grep '^\[error\]' "$log" | grep -v -e 'Interstitial ad is not ready yet.' -e 'interstitial ad failed to load' | sort | uniq -c || true)
[ -n "$errors" ] && { echo "error lines:"; echo "$errors" | head -n 10; }
growth=$(awk -v a="$first" -v b="$last" 'BEGIN { printf "%.1f", (b - a) * 100 / a }')
echo "resident memory: $first MB at 60 s, $last MB at $secs s: $growth % growth (limit $limit %)"
awk -v g="$growth" -v l="$limit" 'BEGIN { exit !(g <= l) }'
