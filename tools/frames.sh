#!/usr/bin/env bash
# Frame time and memory of each scene against a bare Raylib-cs window, under a virtual screen
# (Mesa's software OpenGL when there is no graphics driver, as on a weak machine). Each scene
# plays N frames from its script in tools/frames/ (taps and drags that keep it busy); the bare
# window draws N frames of a clear and three see-through full-window textures, sampled
# bilinearly, and again with Raylib's default nearest sampling, as a plain window does (the
# second yardstick). A one-frame run of each is subtracted, so start-up does not count. The app and the bare window take turns, so a
# busy moment of the machine falls on both; each figure is the best of ROUNDS rounds.
# Usage: tools/frames.sh [FRAMES] [ROUNDS] [SCENE...]   (defaults: 600 frames, 2 rounds, all scenes)
# Prints one line per scene (frame ratio to each bare window, peak memory ratio) and the worst
# frame ratios last.
set -euo pipefail
cd "$(dirname "$0")/.."
frames=${1:-600}
rounds=${2:-2}
shift $(($# < 2 ? $# : 2))
scenes=("$@")
[ ${#scenes[@]} -gt 0 ] || scenes=(MainMenu Game1_Car Game2_Pirates Game3_Sand Game4_DrawPhysics Game5_Piano Game6_Math Game7_Logic Game10_PaintLogic)
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
rid=linux-x64
# Built as a parent runs them: self-contained, compiled ahead of time.
dotnet publish src/Desktop -c Release -r $rid --self-contained -o "$data/app" -v q -nologo >/dev/null
dotnet publish tools/BareWindow -c Release -r $rid --self-contained -o "$data/bare" -v q -nologo >/dev/null

# A scene's script: the lines after "# repeat SECONDS" come again every SECONDS until the run ends
# (the slowest scene steps 24 frames a second).
until=$(awk -v n="$frames" 'BEGIN { print n / 24 + 2 }')
for s in "${scenes[@]}"; do
  awk -v until="$until" '
    /^# repeat / { period = $3; next }
    /^#/ || NF == 0 { next }
    !period { print; next }
    { body[++n] = $0 }
    END { for (k = 0; n && k * period < until; k++) for (i = 1; i <= n; i++) { split(body[i], f, " "); line = body[i]; sub(/^[^ ]+/, "", line); printf "%.2f%s\n", f[1] + k * period, line } }
  ' "tools/frames/$s.txt" > "$data/$s.txt"
done

cat > "$data/measure.sh" <<'INNER'
# One run: "wall-ms max-rss-kb".
out=$(mktemp)
start=$EPOCHREALTIME
/usr/bin/time -f '%M' -o "$out" "$@" >/dev/null 2>&1 || true
end=$EPOCHREALTIME
awk -v a="$start" -v b="$end" -v kb="$(tail -n 1 "$out")" 'BEGIN { printf "%.1f %d\n", (b - a) * 1000, kb }'
rm -f "$out"
INNER

app="$data/app/Tinkerlo"
bare="$data/bare/BareWindow"
runs=$(xvfb-run -a -s "-screen 0 1280x720x24" bash -c "
for r in \$(seq $rounds); do
  for s in ${scenes[*]}; do
    a=(--mute --data-dir '$data/settings' --seed 1 --scene \$s)
    echo \$s appN \$(bash '$data/measure.sh' '$app' \"\${a[@]}\" --frames $frames --input '$data/'\$s.txt)
    echo \$s bareN \$(bash '$data/measure.sh' '$bare' --frames $frames)
    echo \$s app1 \$(bash '$data/measure.sh' '$app' \"\${a[@]}\" --frames 1)
    echo \$s bare1 \$(bash '$data/measure.sh' '$bare' --frames 1)
    echo \$s nearN \$(bash '$data/measure.sh' '$bare' --nearest --frames $frames)
    echo \$s near1 \$(bash '$data/measure.sh' '$bare' --nearest --frames 1)
  done
done")

echo "$runs" | awk -v n="$frames" -v rounds="$rounds" '
  { k = $1 SUBSEP $2; if (!(k in t) || $3 < t[k]) t[k] = $3; if (!(k in m) || $4 < m[k]) m[k] = $4
    if (!($1 in seen)) { seen[$1] = 1; order[++ns] = $1 } }
  END {
    printf "%d frames at 1280 x 720, best of %d rounds, start-up subtracted\n", n, rounds
    printf "%-20s %10s %10s %10s %12s %12s %12s\n", "scene", "app ms", "bare ms", "near ms", "app / bare", "app / near", "memory ratio"
    worst = 0; worstn = 0
    for (i = 1; i <= ns; i++) {
      s = order[i]
      a = (t[s, "appN"] - t[s, "app1"]) / (n - 1); b = (t[s, "bareN"] - t[s, "bare1"]) / (n - 1)
      c = (t[s, "nearN"] - t[s, "near1"]) / (n - 1)
      r = b > 0 ? a / b : 0; rn = c > 0 ? a / c : 0; mem = m[s, "bareN"] > 0 ? m[s, "appN"] / m[s, "bareN"] : 0
      printf "%-20s %10.2f %10.2f %10.2f %11.2fx %11.2fx %11.2fx\n", s, a, b, c, r, rn, mem
      if (r > worst) { worst = r; ws = s }
      if (rn > worstn) { worstn = rn; wns = s }
    }
    printf "worst: %.2fx (%s) against the bilinear bare window, %.2fx (%s) against the nearest one\n", worst, ws, worstn, wns
  }'
