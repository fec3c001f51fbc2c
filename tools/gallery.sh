#!/usr/bin/env bash
# Remakes the README's pictures: the app plays each scene from a script under tools/gallery/
# (named after the scene; its "# seed N" line gives the seed) and saves the frames the script
# asks for with "shot docs/....png". Run from anywhere; needs xvfb-run.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build -c Release src/Desktop -v q -nologo >/dev/null
app=src/Desktop/bin/Release/net10.0/Tinkerlo.dll
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
run() { xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" --mute --data-dir "$data/$1" "${@:2}"; }

run menu --frames 20 --screenshot docs/menu.png
for script in tools/gallery/*.txt; do
  scene=$(basename "$script" .txt)
  seed=$(sed -n 's/^# seed \([0-9]*\).*/\1/p' "$script" | head -n 1)
  echo "== $scene"
  run "$scene" --scene "$scene" --seed "${seed:-1}" --input "$script" 2>&1 | grep -E 'Screenshot|error' || true
done
