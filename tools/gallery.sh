#!/usr/bin/env bash
# Remakes the README's pictures: the app plays each scene from a script under tools/gallery/
# and saves the frames the script asks for with "shot docs/....png". A script is named after
# its scene, with an optional ".what" before ".txt" (Game10_PaintLogic.4x3.txt); its "# seed N"
# line gives the seed, "# size WxH" the window (default 1280x720) and "# language NAME" the
# language; each "# setting KEY N" line puts a whole-number setting into the run's fresh
# settings.json ("# setting COLOUR_SHAPES 1"). Only docs/ is written. Run from anywhere;
# needs xvfb-run.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build -c Release src/Desktop -v q -nologo >/dev/null
app=src/Desktop/bin/Release/net10.0/Tinkerlo.dll
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
run() {
  local name=$1 size=$2
  xvfb-run -a -s "-screen 0 ${size}x24" dotnet "$app" --mute --data-dir "$data/$name" \
    --width "${size%x*}" --height "${size#*x}" "${@:3}"
}

run menu 1280x720 --frames 20 --screenshot docs/menu.png
for script in tools/gallery/*.txt; do
  name=$(basename "$script" .txt)
  scene=${name%%.*}
  seed=$(sed -n 's/^# seed \([0-9]*\).*/\1/p' "$script" | head -n 1)
  size=$(sed -n 's/^# size \([0-9]*x[0-9]*\).*/\1/p' "$script" | head -n 1)
  lang=$(sed -n 's/^# language \([A-Za-z]*\).*/\1/p' "$script" | head -n 1)
  if grep -v '^#' "$script" | grep -E 'shot ' | grep -qv 'shot docs/'; then
    echo "$script: every shot must go into docs/" >&2
    exit 1
  fi
  echo "== $name"
  setting='^# setting \([A-Z][A-Z0-9_]*\) \(-\{0,1\}[0-9][0-9]*\) *$'
  if grep '^# setting' "$script" | grep -qv "$setting"; then
    echo "$script: a setting line reads \"# setting KEY N\" (N a whole number)" >&2
    exit 1
  fi
  settings=$(sed -n "s/$setting/\"\\1\": \\2/p" "$script" | paste -sd, -)
  if [ -n "$settings" ]; then
    mkdir -p "$data/$name"
    printf '{\n%s\n}\n' "$settings" >"$data/$name/settings.json"
  fi
  run "$name" "${size:-1280x720}" --scene "$scene" --seed "${seed:-1}" ${lang:+--language "$lang"} \
    --input "$script" 2>&1 | grep -E 'Screenshot|error' || true
done
