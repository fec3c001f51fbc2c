#!/usr/bin/env bash
# Start-up of the app against a bare Raylib-cs window under a virtual screen: time from the
# process start to its first drawn frame (each program reports it), and resident memory.
# Both are measured as a parent runs them: self-contained, ahead-of-time compiled builds.
# Prints the medians of several runs and the ratios. Usage: tools/startup.sh [RUNS]
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-9}
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
rid=linux-x64
dotnet publish src/Desktop -c Release -r $rid -o "$data/app" -v q -nologo >/dev/null
dotnet publish tools/BareWindow -c Release -r $rid -o "$data/bare" -v q -nologo >/dev/null
app="$data/app/Tinkerlo"
bare="$data/bare/BareWindow"

cat > "$data/measure.sh" <<'INNER'
# One run: "first-frame-ms max-rss-kb".
out=$(mktemp); log=$(mktemp)
TINKERLO_PROFILE=1 /usr/bin/time -f '%M' -o "$out" "$@" >/dev/null 2>"$log" || true
ms=$(sed -n 's/.*first frame \([0-9]*\) ms after the process started.*/\1/p' "$log" | head -n 1)
echo "${ms:-0} $(tail -n 1 "$out")"
rm -f "$out" "$log"
INNER

# The two programs take turns on one virtual screen, so a busy moment of the machine falls on both.
all_runs=$(xvfb-run -a -s "-screen 0 1280x720x24" bash -c "for i in \$(seq $runs); do
  echo app \$(bash '$data/measure.sh' '$app' --mute --frames 1 --data-dir '$data/settings')
  echo bare \$(bash '$data/measure.sh' '$bare')
done")
median() { sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }

app_runs=$(echo "$all_runs" | sed -n 's/^app //p')
bare_runs=$(echo "$all_runs" | sed -n 's/^bare //p')
app_ms=$(echo "$app_runs" | awk '{print $1}' | median); app_kb=$(echo "$app_runs" | awk '{print $2}' | median)
bare_ms=$(echo "$bare_runs" | awk '{print $1}' | median); bare_kb=$(echo "$bare_runs" | awk '{print $2}' | median)
echo "median of $runs runs: process start to the first frame drawn; peak resident memory"
printf '%-12s %10s %12s\n' "" "first ms" "peak RSS MB"
printf '%-12s %10d %12d\n' "bare window" "$bare_ms" "$((bare_kb / 1024))"
printf '%-12s %10d %12d\n' "Tinkerlo" "$app_ms" "$((app_kb / 1024))"
awk -v a="$app_ms" -v b="$bare_ms" -v am="$app_kb" -v bm="$bare_kb" 'BEGIN { printf "ratio: time %.2f, memory %.2f\n", a / b, am / bm }'
