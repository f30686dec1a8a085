#!/usr/bin/env bash
# New players killed during their first start. Each round starts the game on a fresh data folder, kills it
# (SIGKILL) at a random moment between the start and its first saves (most kills 0-1.2 s after the log line
# "FirstGameOpenWithCloud", some before it), looks at what the kill left on the disk, then starts the game
# again on that folder and checks that the player has the starting grant (5000 money, 50 gold).
#
# A kill must leave either a first start still to come (no first-open marker) or a completed one (marker
# and grant together); after the restart no player may be left without the grant.
#
#   tools/first-start-kill.sh [--kills 50] [--seed 1] [--app path/to/NightCourier]
#
# Without --app the game is built (Release) first. Prints one line per round and a summary; exits 1 when a
# round failed. About 3 s a round on an idle machine.
set -uo pipefail
cd "$(dirname "$0")/.."

kills=50
seed=1
app=""
while [ $# -gt 0 ]; do
  case "$1" in
    --kills) kills="$2"; shift 2;;
    --seed) seed="$2"; shift 2;;
    --app) app="$2"; shift 2;;
    *) echo "usage: $0 [--kills N] [--seed S] [--app PATH]" >&2; exit 2;;
  esac
done
if [ -z "$app" ]; then
  dotnet build -c Release src/App -v q -nologo >/dev/null || { echo "build failed" >&2; exit 2; }
  app="src/App/bin/Release/net10.0/NightCourier"
fi
command -v python3 >/dev/null || { echo "python3 is needed to read the preferences" >&2; exit 2; }
RANDOM=$seed
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# What a data folder's preferences hold: "<marker 0|1> <money> <gold>".
state() {
  python3 - "$1/prefs.json" <<'PY'
import json, sys
try:
    s = json.load(open(sys.argv[1])).get("strings", {})
except FileNotFoundError:
    print("0 0 0"); sys.exit()
marker = "FirstGameOpenWithCloud" in (s.get("Firsts") or "")
print(int(marker), s.get("Money", "0"), s.get("Gold", "0"))
PY
}

to_come=0; completed=0; torn=0; broke=0; started=$(date +%s)
for ((k = 1; k <= kills; k++)); do
  data="$work/player$k"
  mkdir -p "$data"
  out="$data.out"
  "$app" --headless --frames 100000 --data-dir "$data" >"$out" 2>&1 &
  pid=$!
  # One kill in ten comes before the marker line, the others up to 1.2 s after it.
  if (( RANDOM % 10 == 0 )); then
    when="start+$(( RANDOM % 500 ))ms"
    sleep "0.$(printf '%03d' $(( RANDOM % 500 )))"
  else
    for ((w = 0; w < 3000; w++)); do
      grep -q "FirstGameOpenWithCloud" "$out" 2>/dev/null && break
      kill -0 "$pid" 2>/dev/null || break
      sleep 0.01
    done
    delay=$(( RANDOM % 1200 ))
    when="marker+${delay}ms"
    sleep "$(( delay / 1000 )).$(printf '%03d' $(( delay % 1000 )))"
  fi
  kill -KILL "$pid" 2>/dev/null
  wait "$pid" 2>/dev/null

  read -r marker money gold < <(state "$data")
  if [ "$marker" = 0 ]; then left="first start to come"; to_come=$((to_come + 1))
  elif [ "$money" -ge 5000 ] && [ "$gold" -ge 50 ]; then left="first start complete"; completed=$((completed + 1))
  else left="MARKER WITHOUT THE GRANT"; torn=$((torn + 1))
  fi

  # The player comes back: a clean run, then the preferences it left.
  "$app" --headless --frames 300 --data-dir "$data" >/dev/null 2>&1
  read -r marker2 money2 gold2 < <(state "$data")
  if [ "$marker2" = 1 ] && [ "$money2" -ge 5000 ] && [ "$gold2" -ge 50 ]; then after="money $money2, gold $gold2"
  else after="NO STARTING GRANT (marker $marker2, money $money2, gold $gold2)"; broke=$((broke + 1))
  fi
  echo "kill $k at $when: $left; after the restart $after"
  rm -rf "$data" "$out"
done
secs=$(( $(date +%s) - started ))
echo "kills: $kills in ${secs} s; left a first start to come: $to_come, a completed first start: $completed, a marker without the grant: $torn; players without the starting grant after the restart: $broke"
[ "$torn" -eq 0 ] && [ "$broke" -eq 0 ]
