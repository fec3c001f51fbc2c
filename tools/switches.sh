#!/usr/bin/env bash
# The worst frame of each scene switch, in a real run of the published app under a virtual
# screen: from the menu a finger taps each game's card, and after a while the home button (the
# back key where a panel covers it). The app writes every frame's time (--frame-times); the
# frames in the second after each tap are the switch's, and the longest of them is how long the
# window stood frozen. The profile log says when the new scene was first shown: the time from
# the finger's lift to then is how long the child waited for it (a game never opened before is
# built first, while the menu moves).
# Usage: [HOLD=SECONDS] [REST=SECONDS] tools/switches.sh [ROUNDS] [GAME...]   (defaults: 2 rounds,
# every game; HOLD is how long the finger stays down, 0.1 s, or 0 for a click with no time
# between; REST how long the pointer rests on the card before the press, 0 s as a finger does,
# more as a mouse does)
# Prints, for each switch and round, the worst frame and, after a slash, the wait.
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-2}
shift $(($# < 1 ? $# : 1))
games=("$@")
[ ${#games[@]} -gt 0 ] || games=(Game1_Car Game2_Pirates Game3_Sand Game4_DrawPhysics Game5_Piano Game6_Math Game7_Logic Game10_PaintLogic)
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
dotnet publish src/Desktop -c Release -r linux-x64 --self-contained -o "$data/app" -v q -nologo >/dev/null

# The menu's cards at 1280 x 720, and the home button.
declare -A card=([Game1_Car]="235 270" [Game2_Pirates]="505 270" [Game3_Sand]="775 270" [Game4_DrawPhysics]="1045 270"
                 [Game5_Piano]="235 520" [Game6_Math]="505 520" [Game7_Logic]="775 520" [Game10_PaintLogic]="1045 520")

cat > "$data/run.sh" <<'INNER'
# One run: GAME X Y APP DATA HOLD. Prints "GAME worst-ms wait-ms" for the way in and the way back.
game=$1 x=$2 y=$3 app=$4 data=$5 hold=$6 rest=$7
rm -rf "$data/settings"
launch=$EPOCHREALTIME
TINKERLO_PROFILE=1 "$app" --mute --seed 1 --data-dir "$data/settings" --frame-times "$data/times" >/dev/null 2>"$data/log" &
pid=$!
since() { awk -v a="$launch" -v b="$EPOCHREALTIME" 'BEGIN { printf "%.0f\n", (b - a) * 1000 }'; }
tap() {
  if [ "$hold" = 0 ]; then xdotool mousemove "$1" "$2" mousedown 1 mouseup 1
  else xdotool mousemove "$1" "$2" mousedown 1 sleep "$hold" mouseup 1; fi
  since; }
sleep 3; [ "$rest" = 0 ] || { xdotool mousemove "$x" "$y"; sleep "$rest"; }; in=$(tap "$x" "$y")
# The way back is the home button; where a difficulty panel covers it (the ship, the towers),
# the back key, which leaves a game the same way.
back() {
  case $game in
    # The key acts as it goes down, before xdotool returns: the time is taken first.
    Game2_Pirates|Game7_Logic) since; xdotool key Escape ;;
    *) tap 70 70 ;;
  esac; }
sleep 3; out=$(back)
sleep 2
kill "$pid"; wait "$pid" 2>/dev/null || true
first=$(sed -n 's/.*first frame \([0-9]*\) ms after the process started.*/\1/p' "$data/log" | head -n 1)
shown() { sed -n "s/.*\] $1 shown \([0-9]*\) ms after the process started.*/\1/p" "$data/log" | head -n 1; }
awk -v first="${first:-0}" -v tin="$in" -v tout="$out" -v game="$game" -v shin="$(shown "$game")" -v shout="$(shown MainMenu)" '
  { t[NR] = $1 }
  END {
    # Frame k ends at first + (the times of frames 2..k): the first frame ends when the log says.
    end = first
    for (k = 1; k <= NR; k++) {
      if (k > 1) end += t[k]
      for (s = 0; s < 2; s++) {
        at = s == 0 ? tin : tout
        if (end > at && end - t[k] < at + 1000 && t[k] > worst[s]) worst[s] = t[k]
      }
    }
    printf "%s %.0f %.0f\n", game, worst[0], shin == "" ? -1 : shin - tin
    printf "%s-to-MainMenu %.0f %.0f\n", game, worst[1], shout == "" ? -1 : shout - tout
  }' "$data/times"
INNER

plan=""
for r in $(seq "$rounds"); do
  for g in "${games[@]}"; do plan+="bash '$data/run.sh' $g ${card[$g]} '$data/app/Tinkerlo' '$data' ${HOLD:-0.1} ${REST:-0}"$'\n'; done
done
runs=$(xvfb-run -a -s "-screen 0 1280x720x24" bash -c "$plan")

echo "$runs" | awk -v rounds="$rounds" '
  { if (!($1 in seen)) { seen[$1] = 1; order[++n] = $1 }; w[$1] = w[$1] sprintf(" %5.0f/%-4.0f", $2, $3)
    if ($2 > max[$1]) max[$1] = $2; if ($2 > worst) { worst = $2; ws = $1 } }
  END {
    printf "scene switches in a real run at 1280 x 720, %d rounds: the worst frame in the second after the tap / the wait from the lift to the scene shown, ms\n", rounds
    for (i = 1; i <= n; i++) printf "%-30s %s\n", order[i], w[order[i]]
    printf "worst: %.0f ms (%s)\n", worst, ws
  }'
