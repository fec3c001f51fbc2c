#!/usr/bin/env bash
# Start-up time and memory of the app against a bare Raylib-cs window, both drawing one frame
# under a virtual screen. Prints the medians of several runs and the ratio.
# Usage: tools/startup.sh [RUNS]
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-9}
dotnet build -c Release src/Desktop -v q -nologo >/dev/null
dotnet build -c Release tools/BareWindow -v q -nologo >/dev/null
app=src/Desktop/bin/Release/net10.0/Tinkerlo.dll
bare=tools/BareWindow/bin/Release/net10.0/BareWindow.dll
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT

measure() { # prints "milliseconds kilobytes" for one run of the command
  local start end out
  out=$(mktemp)
  start=$(date +%s%N)
  /usr/bin/time -f '%M' -o "$out" "$@" >/dev/null 2>&1
  end=$(date +%s%N)
  echo "$(( (end - start) / 1000000 )) $(tail -n 1 "$out")"
  rm -f "$out"
}

median() { sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }

run_all() {
  xvfb-run -a -s "-screen 0 1280x720x24" bash -c "$(declare -f measure); for i in \$(seq $runs); do measure $*; done"
}

app_runs=$(run_all dotnet "$app" --mute --frames 1 --data-dir "$data")
bare_runs=$(run_all dotnet "$bare")
app_ms=$(echo "$app_runs" | awk '{print $1}' | median)
app_kb=$(echo "$app_runs" | awk '{print $2}' | median)
bare_ms=$(echo "$bare_runs" | awk '{print $1}' | median)
bare_kb=$(echo "$bare_runs" | awk '{print $2}' | median)
echo "runs: $runs (median; process start to the first frame drawn, then exit)"
printf '%-12s %8s %10s\n' "" "time ms" "max RSS MB"
printf '%-12s %8d %10.1f\n' "bare window" "$bare_ms" "$(echo "$bare_kb/1024" | bc -l)"
printf '%-12s %8d %10.1f\n' "Tinkerlo" "$app_ms" "$(echo "$app_kb/1024" | bc -l)"
echo "ratio time: $(echo "scale=2; $app_ms/$bare_ms" | bc -l)   ratio memory: $(echo "scale=2; $app_kb/$bare_kb" | bc -l)"
