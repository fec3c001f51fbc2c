#!/usr/bin/env bash
# What the app costs when a child walks away: CPU-seconds per second of the published app left
# alone for SECONDS on the menu and in each game (after its difficulty is tapped), against a bare
# Raylib-cs window drawing a clear and three see-through layers at 60 fps, in the same run under
# one virtual screen. The CPU time counts every thread of the process (the software OpenGL
# driver draws on several). The bare window runs before the first scene and after every third,
# and each scene is compared with the median of those runs.
# Usage: tools/idle.sh [SECONDS] [SCENE...]   (defaults: 20 seconds, the menu and every game)
set -euo pipefail
cd "$(dirname "$0")/.."
secs=${1:-20}
shift $(($# < 1 ? $# : 1))
scenes=("$@")
[ ${#scenes[@]} -gt 0 ] || scenes=(MainMenu Game1_Car Game2_Pirates Game3_Sand Game4_DrawPhysics Game5_Piano Game6_Math Game7_Logic Game10_PaintLogic)
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
rid=linux-x64
dotnet publish src/Desktop -c Release -r $rid --self-contained -o "$data/app" -v q -nologo >/dev/null
dotnet publish tools/BareWindow -c Release -r $rid --self-contained -o "$data/bare" -v q -nologo >/dev/null

cat > "$data/measure.sh" <<'INNER'
# One run: "cpu-seconds-per-second". Arguments: SECONDS TAP-X TAP-Y COMMAND... (TAP-X "-": no tap).
secs=$1 x=$2 y=$3; shift 3
"$@" >/dev/null 2>&1 &
pid=$!
sleep 3
if [ "$x" != - ]; then
  # Held a moment, as a finger is: the app reads one button state per frame.
  xdotool mousemove "$x" "$y" mousedown 1 sleep 0.1 mouseup 1
fi
# The opening tweens and the tap's answer play out first.
sleep 3
ticks() { awk '{ print $14 + $15 }' "/proc/$pid/stat"; }
t0=$(ticks); a=$EPOCHREALTIME
sleep "$secs"
t1=$(ticks); b=$EPOCHREALTIME
kill "$pid"; wait "$pid" 2>/dev/null || true
awk -v t="$((t1 - t0))" -v hz="$(getconf CLK_TCK)" -v a="$a" -v b="$b" 'BEGIN { printf "%.3f\n", t / hz / (b - a) }'
INNER

# Where each game asks for its difficulty (the middle choice), in window pixels.
declare -A tap=([Game1_Car]="766 360" [Game2_Pirates]="766 360" [Game6_Math]="633 360" [Game7_Logic]="767 360")
app="$data/app/Tinkerlo"
bare="$data/bare/BareWindow"
plan=""
for i in "${!scenes[@]}"; do
  [ $((i % 3)) -ne 0 ] || plan+="echo bare \$(bash '$data/measure.sh' $secs - - '$bare' --fps 60 --frames 100000000)"$'\n'
  s=${scenes[$i]}
  plan+="rm -rf '$data/settings'; echo $s \$(bash '$data/measure.sh' $secs ${tap[$s]:-- -} '$app' --mute --seed 1 --data-dir '$data/settings' --scene $s)"$'\n'
done
plan+="echo bare \$(bash '$data/measure.sh' $secs - - '$bare' --fps 60 --frames 100000000)"$'\n'
runs=$(xvfb-run -a -s "-screen 0 1280x720x24" bash -c "$plan")

echo "$runs" | awk -v secs="$secs" '
  $1 == "bare" { b[++nb] = $2; next }
  { order[++ns] = $1; cpu[$1] = $2 }
  END {
    # The median of the bare runs.
    for (i = 1; i <= nb; i++) for (j = i + 1; j <= nb; j++) if (b[j] < b[i]) { t = b[i]; b[i] = b[j]; b[j] = t }
    bare = nb % 2 ? b[(nb + 1) / 2] : (b[nb / 2] + b[nb / 2 + 1]) / 2
    runs = ""; for (i = 1; i <= nb; i++) runs = runs sprintf(" %.2f", b[i])
    printf "left alone %d s at 1280 x 720, CPU-seconds per second\n", secs
    printf "bare window, 3 layers at 60 fps: %.2f (median of%s)\n", bare, runs
    printf "%-20s %10s %12s\n", "scene", "app cpu/s", "app / bare"
    worst = 0
    for (i = 1; i <= ns; i++) {
      s = order[i]; r = bare > 0 ? cpu[s] / bare : 0
      printf "%-20s %10.2f %11.2fx\n", s, cpu[s], r
      if (r > worst) { worst = r; ws = s }
    }
    printf "worst: %.2fx (%s)\n", worst, ws
  }'
