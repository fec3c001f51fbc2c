#!/usr/bin/env bash
# A full drawing board in a real window, under a virtual screen (Mesa's software OpenGL when
# there is no graphics driver, as on a weak machine). A generated script fills the board with
# LINES short strokes all over it as a child would (a third drawn with the fixed pen, the rest
# falling), then drops TOYS toys from the toy menu, then leaves the board alone IDLE seconds, and
# at last turns on the tilt and leans the board right and left (every body woken at once).
# Every frame is drawn (a scripted run skips none) and timed with --frame-times. Prints what was
# on the board at the end and when it came to rest (the toy's own log lines), and the frame
# times (median, 95th percentile, worst) while filling, while the toys land, once settled and tilted,
# each against a bare Raylib-cs window (a clear and three full-window textures) timed in the
# same run, before and after the app, as a ratio: absolute times on a shared machine drift.
# Usage: tools/board.sh [LINES] [TOYS] [IDLE] [SHOTS-DIR]   (defaults: 1000 lines, 100 toys,
# 20 seconds, no screenshots; with SHOTS-DIR, pictures of the board full, after the last toy, at
# the end of the quiet time and after the tilt are saved there)
set -euo pipefail
cd "$(dirname "$0")/.."
lines=${1:-1000}
toys=${2:-100}
idle=${3:-20}
shots=${4:-}
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
[ -z "$shots" ] || { mkdir -p "$shots"; shots=$(cd "$shots" && pwd); }
rid=linux-x64
# Built as a parent runs them: self-contained, compiled ahead of time.
dotnet publish src/Desktop -c Release -r $rid --self-contained -o "$data/app" -v q -nologo >/dev/null
dotnet publish tools/BareWindow -c Release -r $rid --self-contained -o "$data/bare" -v q -nologo >/dev/null

# The script, in window pixels of a 1280 x 720 window (the board is 10 units high, 72 pixels a
# unit; the toolbar takes the top 130 pixels, the grass starts at 677). Pens, tilt and toys are
# the toolbar's buttons, as in tools/frames/Game4_DrawPhysics.txt. The phases' times go to a file.
awk -v lines="$lines" -v toys="$toys" -v idle="$idle" -v shots="$shots" -v phases="$data/phases" -v shotsat="$data/shots" 'BEGIN {
  printf "" > shotsat
  srand(7); t = 1.0
  for (i = 0; i < lines; i++) {
    # Blocks of ten strokes: one fixed block, two falling ones.
    if (i % 10 == 0) { pen = (i / 10) % 3 == 0 ? "643 70" : "757 70"; printf "%.2f tap %s\n", t, pen; t += 0.15 }
    x = 40 + rand() * 1200; y = 150 + rand() * 500; a = rand() * 6.2832; len = 20 + rand() * 20
    printf "%.2f drag %.0f %.0f %.0f %.0f 0.1\n", t, x, y, x + cos(a) * len, y + sin(a) * len
    t += 0.18
  }
  t += 0.5
  if (shots != "") { printf "%.2f shot %s/full.png\n", t, shots; print t > shotsat }
  filled = t
  for (i = 0; i < toys; i++) {
    printf "%.2f tap 1210 70\n", t
    printf "%.2f tap %d 360\n", t + 0.3, 340 + 200 * (i % 4)
    t += 0.8
  }
  last = t
  if (shots != "") { printf "%.2f shot %s/toys.png\n", t, shots; print t > shotsat }
  t += idle
  if (shots != "") { printf "%.2f shot %s/end.png\n", t - 0.1, shots; print t - 0.1 > shotsat }
  # The tilt button: with the device flat the board floats, then it leans as the arrow keys would.
  quiet = t
  printf "%.2f tap 871 70\n", t
  printf "%.2f tilt 0.6 -0.6\n", t + 0.5
  printf "%.2f tilt -0.6 -0.6\n", t + 5.5
  printf "%.2f tap 871 70\n", t + 10.5
  t += 13
  if (shots != "") { printf "%.2f shot %s/tilted.png\n", t - 0.1, shots; print t - 0.1 > shotsat }
  printf "%.2f quit\n", t
  printf "%s %s %s %s\n", filled, last, quiet, t > phases
}' > "$data/board.txt"
read -r filled last quiet end < "$data/phases"
frames=$(awk -v e="$end" 'BEGIN { printf "%d", e * 60 + 600 }')

cat > "$data/bare.sh" <<'INNER'
# The bare window's time per frame in ms: N frames less one, start-up subtracted, best of three.
best=""
for r in 1 2 3; do
  a=$EPOCHREALTIME; "$1" --frames "$2" >/dev/null 2>&1 || true; b=$EPOCHREALTIME
  "$1" --frames 1 >/dev/null 2>&1 || true; c=$EPOCHREALTIME
  ms=$(awk -v a="$a" -v b="$b" -v c="$c" -v n="$2" 'BEGIN { printf "%.3f", ((b - a) - (c - b)) * 1000 / (n - 1) }')
  best=$(awk -v x="$best" -v y="$ms" 'BEGIN { print (x == "" || y < x) ? y : x }')
done
echo "$best"
INNER

app="$data/app/Tinkerlo"
bare="$data/bare/BareWindow"
xvfb-run -a -s "-screen 0 1280x720x24" bash -c "
  echo bare \$(bash '$data/bare.sh' '$bare' 600) > '$data/bare.txt'
  '$app' --mute --data-dir '$data/settings' --seed 1 --scene Game4_DrawPhysics --frames $frames \
    --input '$data/board.txt' --frame-times '$data/times' 2> '$data/log' || true
  echo bare \$(bash '$data/bare.sh' '$bare' 600) >> '$data/bare.txt'
"
grep -q "Board at rest" "$data/log" || { echo "the toy logged no rest; its log:" >&2; tail -n 20 "$data/log" >&2; exit 1; }

awk -v filled="$filled" -v last="$last" -v quiet="$quiet" -v end="$end" '
  FILENAME ~ /bare.txt$/ { b[++nb] = $2; next }
  # A frame that saves a picture is no frame a child sees.
  FILENAME ~ /shots$/ { shot[++ns] = $1; next }
  # Coming to rest is told for the time before the tilt.
  FILENAME ~ /log$/ {
    if ($0 ~ /Board at rest at/ && $6 + 0 < quiet) { rest = $6 + 0; what = $0; sub(/.*s: /, "", what) }
    if ($0 ~ /Board moving at/ && $5 + 0 < quiet) moved = $5 + 0
    next
  }
  # Frame k ends at k / 60 s of the run: the clock steps by a sixtieth (the rate of the virtual screen).
  { if (!k) settleAt = rest > moved ? rest : quiet
    k++; t = k / 60; ms = $1 + 0
    if (t < 1) next
    for (i = 1; i <= ns; i++) if (t > shot[i] - 0.05 && t < shot[i] + 0.05) next
    phase = t < filled ? 1 : t < last ? 2 : t < settleAt ? 3 : t < quiet ? 4 : 5
    n[phase]++; v[phase, n[phase]] = ms }
  function stats(p,   i, j, x, m, q) {
    for (i = 2; i <= n[p]; i++) { x = v[p, i]; for (j = i - 1; j >= 1 && v[p, j] > x; j--) v[p, j + 1] = v[p, j]; v[p, j + 1] = x }
    m = v[p, int((n[p] + 1) / 2)]; q = v[p, int(n[p] * 0.95 + 0.5)]
    printf "%-22s %7d %8.2f %8.2f %8.2f %9.2fx %8.2fx %8.2fx\n", name[p], n[p], m, q, v[p, n[p]], m / bare, q / bare, v[p, n[p]] / bare
  }
  END {
    bare = (b[1] + b[2]) / 2
    settled = rest > moved
    printf "board at the end: %s\n", what
    # The last toy is tapped in the menu half a second before its slot ends.
    if (settled) printf "came to rest %.1f s after the last toy was dropped (at %.1f s of the run)\n", rest - (last - 0.5), rest
    else printf "still moving at the end (last moved at %.1f s)\n", moved
    printf "bare window: %.2f ms a frame (%.2f before, %.2f after the app)\n", bare, b[1], b[2]
    name[1] = "filling"; name[2] = "toys dropped"; name[3] = "after the last toy"; name[4] = "settled"; name[5] = "tilted"
    printf "%-22s %7s %8s %8s %8s %10s %9s %9s\n", "frames (ms)", "count", "median", "p95", "worst", "median/b", "p95/b", "worst/b"
    for (p = 1; p <= 5; p++) if (n[p] > 0) stats(p)
  }' "$data/bare.txt" "$data/shots" "$data/log" "$data/times"
