#!/usr/bin/env bash
# journey-online: two game processes meet in a room of a room server this script starts on a free local port.
# The first hosts a free ride in the City with traffic, the second joins; both must show the other's car and
# the same traffic cars moving; then the host leaves through its pause menu and the second must take the
# traffic over as the new master. Every check reads the processes' own log lines ("mp-report: ..." from the
# game's mp-journey command). One line per step, then "journey-online: PASS" (exit 0) or
# "journey-online: FAIL at step N: ..." (exit 1). Every process started here is stopped on the way out, and
# the whole run is bounded in time.
#   tools/journey-online.sh [--ports FROM-TO]   (default 5100-5199; the first port free there is taken)
set -uo pipefail
cd "$(dirname "$0")/.."

ports="5100-5199"
while [ $# -gt 0 ]; do
    case "$1" in
        --ports) ports="${2:?--ports needs FROM-TO}"; shift 2 ;;
        *) echo "usage: tools/journey-online.sh [--ports FROM-TO]" >&2; exit 2 ;;
    esac
done
port_from="${ports%-*}"
port_to="${ports#*-}"

deadline=$(( $(date +%s) + 170 ))
work="$(mktemp -d)"
pids=()
step_no=0

stop_all() {
    for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null; done
    for pid in "${pids[@]}"; do
        for _ in $(seq 50); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
        kill -9 "$pid" 2>/dev/null
    done
    wait 2>/dev/null
}
cleanup() {
    stop_all
    if [ -n "${JOURNEY_ONLINE_KEEP:-}" ]; then echo "journey-online: logs kept in $work"; else rm -rf "$work"; fi
}
trap cleanup EXIT
trap 'exit 1' INT TERM

step() { step_no=$((step_no + 1)); echo "journey-online: step $step_no: $1"; }
fail() {
    echo "journey-online: FAIL at step $step_no: $1"
    for log in "$work"/*.out; do
        [ -f "$log" ] || continue
        echo "--- last lines of $(basename "$log")"
        grep -v "Waiting" "$log" | tail -n 15
    done
    exit 1
}

# Waits (up to $1 seconds, and never past the deadline) until the function $2 succeeds.
wait_for() {
    local limit=$(( $(date +%s) + $1 ))
    [ "$limit" -gt "$deadline" ] && limit=$deadline
    while ! "$2"; do
        [ "$(date +%s)" -ge "$limit" ] && return 1
        sleep 1
    done
}

# The value of key $2 in report line $1.
field() { sed -n "s/.* $2=\([^ ]*\).*/\1/p" <<<"$1"; }
reports() { grep -a "mp-report: room=" "$1" 2>/dev/null; }

echo "journey-online: building"
dotnet build src/App/App.csproj -v q -nologo >"$work/build.txt" 2>&1 || { cat "$work/build.txt"; echo "journey-online: FAIL at step 0: the game does not build"; exit 1; }
dotnet build src/RoomServer/RoomServer.csproj -v q -nologo >>"$work/build.txt" 2>&1 || { cat "$work/build.txt"; echo "journey-online: FAIL at step 0: the room server does not build"; exit 1; }
app="src/App/bin/Debug/net10.0/NightCourier"
server="src/RoomServer/bin/Debug/net10.0/NightCourier.RoomServer"

# ---- 1: the room server -------------------------------------------------------------------------------
step "a room server on a free local port"
port=""
for p in $(seq "$port_from" "$port_to"); do
    "$server" --port "$p" --address 127.0.0.1 >"$work/server.out" 2>&1 &
    spid=$!
    for _ in $(seq 100); do
        grep -q "Listening on" "$work/server.out" && break
        kill -0 "$spid" 2>/dev/null || break
        sleep 0.1
    done
    if grep -q "Listening on" "$work/server.out"; then pids+=("$spid"); port=$p; break; fi
    kill "$spid" 2>/dev/null; wait "$spid" 2>/dev/null
done
[ -n "$port" ] || fail "no free port from $port_from to $port_to"
echo "journey-online:   listening on 127.0.0.1:$port"
export NIGHTCOURIER_ROOM_SERVER="127.0.0.1:$port"

# ---- 2: two returning players, each with a car -------------------------------------------------------------
step "two players who own a car (the car store's first purchase, in two data folders)"
host_dir="$work/host"; guest_dir="$work/guest"
mkdir -p "$host_dir" "$guest_dir"
"$app" --headless --data-dir "$host_dir" --command store-view --command store-auto-buy >"$work/host-prep.out" 2>&1 &
hp=$!; pids+=("$hp")
"$app" --headless --data-dir "$guest_dir" --command store-view --command store-auto-buy >"$work/guest-prep.out" 2>&1 &
gp=$!; pids+=("$gp")
prepared() { ! kill -0 "$hp" 2>/dev/null && ! kill -0 "$gp" 2>/dev/null; }
wait_for 100 prepared || fail "the players' first purchases did not finish"
grep -q "Purchased SUCCESS" "$work/host-prep.out" || fail "the host bought no car"
grep -q "Purchased SUCCESS" "$work/guest-prep.out" || fail "the guest bought no car"

# ---- 3: the host's free ride with traffic -------------------------------------------------------------------
step "the host hosts a free ride in the City and drives its traffic"
"$app" --headless --frames 2000000000 --data-dir "$host_dir" --command mp-auto-host --command mp-journey >"$work/host.out" 2>&1 &
pids+=("$!")
host_line=""
host_drives() {
    host_line="$(reports "$work/host.out" | tail -n 1)"
    [ -n "$host_line" ] || return 1
    local room traffic mine moved me master
    room=$(field "$host_line" room); traffic=$(field "$host_line" traffic); mine=$(field "$host_line" mine)
    moved=$(field "$host_line" moved); me=$(field "$host_line" me); master=$(field "$host_line" master)
    [ "$room" != none ] && [ "$me" = "$master" ] && [ "$traffic" -gt 0 ] && [ "$mine" = "$traffic" ] && [ "$moved" -gt 0 ]
}
wait_for 90 host_drives || fail "no hosted room with moving traffic of the host's own (last: ${host_line:-no report})"
grep -q "Loading Map: City" "$work/host.out" || fail "the host's room did not load the City"
room=$(field "$host_line" room)
echo "journey-online:   room $room, $(field "$host_line" traffic) traffic cars"

# ---- 4: the guest joins -----------------------------------------------------------------------------------
step "the second player joins the room"
"$app" --headless --frames 2000000000 --data-dir "$guest_dir" --command mp-auto-join --command mp-journey >"$work/guest.out" 2>&1 &
pids+=("$!")
guest_line=""
guest_in() {
    guest_line="$(reports "$work/guest.out" | tail -n 1)"
    [ "$(field "$guest_line" room)" = "$room" ] && [ "$(field "$guest_line" players)" = 2 ]
}
wait_for 90 guest_in || fail "the guest is not in $room with the host (last: ${guest_line:-no report})"

# ---- 5: each shows the other's car --------------------------------------------------------------------------
step "both show the other player's car"
both_cars() {
    host_line="$(reports "$work/host.out" | tail -n 1)"
    guest_line="$(reports "$work/guest.out" | tail -n 1)"
    [ "$(field "$host_line" others)" -ge 1 ] 2>/dev/null && [ "$(field "$guest_line" others)" -ge 1 ] 2>/dev/null
}
wait_for 40 both_cars || fail "a player's car is missing (host: $host_line; guest: $guest_line)"

# ---- 6: the same traffic cars, moving, at the guest ----------------------------------------------------------
step "the guest shows the host's traffic cars, moving"
host_ids() { reports "$work/host.out" | sed -n 's/.* ids=\([^ ]*\).*/\1/p' | tr ',' '\n' | grep -v '^-$' | sort -u; }
same_traffic() {
    guest_line="$(reports "$work/guest.out" | tail -n 1)"
    local traffic moved mine ids common
    traffic=$(field "$guest_line" traffic); moved=$(field "$guest_line" moved); mine=$(field "$guest_line" mine)
    [ "$traffic" -ge 3 ] 2>/dev/null && [ "$moved" -ge 1 ] && [ "$mine" = 0 ] || return 1
    ids=$(field "$guest_line" ids | tr ',' '\n' | sort -u)
    common=$(comm -12 <(echo "$ids") <(host_ids) | wc -l)
    # Every car the guest shows is one the host made.
    [ "$common" -eq "$(echo "$ids" | wc -l)" ]
}
broken_cars() { grep -a -c 'Could not create "Traffic/' "$work/guest.out"; }
if ! wait_for 40 same_traffic; then
    [ "$(broken_cars)" -gt 0 ] && fail "the guest could not create $(broken_cars) of the host's traffic cars: $(grep -a -m1 'Could not create' "$work/guest.out")"
    fail "the guest's traffic is not the host's, or does not move (guest: $guest_line)"
fi
[ "$(broken_cars)" -eq 0 ] || fail "the guest could not create $(broken_cars) of the host's traffic cars: $(grep -a -m1 'Could not create' "$work/guest.out")"
echo "journey-online:   the guest shows $(field "$guest_line" traffic) of the host's cars, $(field "$guest_line" moved) moved since its last report"

# ---- 7: the host leaves -----------------------------------------------------------------------------------
step "the host leaves through its pause menu"
touch "$host_dir/journey-leave"
host_left() {
    host_line="$(reports "$work/host.out" | tail -n 1)"
    grep -q "leaving the room through the pause menu" "$work/host.out" && [ "$(field "$host_line" room)" = none ]
}
wait_for 40 host_left || fail "the host did not leave the room (last: $host_line)"

# ---- 8: the guest takes the traffic over ------------------------------------------------------------------
step "the second player is master and drives the traffic it was handed"
taken_over() {
    guest_line="$(reports "$work/guest.out" | tail -n 1)"
    local traffic mine moved me master players
    traffic=$(field "$guest_line" traffic); mine=$(field "$guest_line" mine); moved=$(field "$guest_line" moved)
    me=$(field "$guest_line" me); master=$(field "$guest_line" master); players=$(field "$guest_line" players)
    [ "$players" = 1 ] && [ "$me" = "$master" ] && [ "$traffic" -gt 0 ] && [ "$mine" = "$traffic" ] && [ "$moved" -gt 0 ]
}
wait_for 45 taken_over || fail "the guest did not take the traffic over (last: $guest_line)"
grep -q "I'm master client" "$work/guest.out" || fail "the guest never became master"
echo "journey-online:   the guest drives $(field "$guest_line" traffic) cars, $(field "$guest_line" moved) moved since its last report"

echo "journey-online: PASS"
exit 0
