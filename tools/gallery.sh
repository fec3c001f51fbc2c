#!/usr/bin/env bash
# Remakes the README's pictures: the app plays each scene from a script under tools/gallery/
# (named after the scene, optionally followed by ".what"; its "# seed N" line gives the seed,
# "# language NAME" and "# size WxH" lines the language and window) and saves the frames the
# script asks for with "shot docs/....png". Run from anywhere; needs xvfb-run.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build -c Release src/Desktop -v q -nologo >/dev/null
app=src/Desktop/bin/Release/net10.0/Tinkerlo.dll
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
run() { xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" --mute --data-dir "$data/$1" "${@:2}"; }

run menu --frames 20 --screenshot docs/menu.png
for script in tools/gallery/*.txt; do
  name=$(basename "$script" .txt)
  scene=${name%%.*}
  seed=$(sed -n 's/^# seed \([0-9]*\).*/\1/p' "$script" | head -n 1)
  lang=$(sed -n 's/^# language \([A-Za-z]*\).*/--language \1/p' "$script" | head -n 1)
  size=$(sed -n 's/^# size \([0-9]*\)x\([0-9]*\).*/--width \1 --height \2/p' "$script" | head -n 1)
  echo "== $name"
  # shellcheck disable=SC2086 # the options are words on purpose
  run "$name" --scene "$scene" --seed "${seed:-1}" $lang $size --input "$script" 2>&1 | grep -E 'Screenshot|error' || true
done
