#!/usr/bin/env bash
# The window's figures beside their floors, measured as a user runs the programs (Release builds, wall clock):
#   - launch to the first frame, the loading screen and the main menu (RouteSiege --measure-start, a fresh
#     profile each run) beside a plain Raylib-cs window's first frame (bench/WindowFloors first-frame);
#   - the demo's frame time with 300 and 1,000 soldiers (RouteSiege --measure-fps S --demo --demo-units N)
#     beside the same soldiers, ground and shadows drawn instanced by a minimal program.
# Each pair runs back to back, RUNS times; ranges and ratios are printed at the end.
#   bench/window-floors.sh [--runs N] [--seconds S] [--game PATH] [--start-only]   (default 5 runs, 4 s a frame-rate run)
# --game measures another build of the game, such as the downloadable one that tools/publish makes;
# --start-only measures the launch figures alone.
# Without a DISPLAY it starts Xvfb (the software OpenGL of Mesa, as CI and the development machine use).
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
runs=5 seconds=4 other="" start_only=0
while [ $# -gt 0 ]; do
  case "$1" in
    --runs) runs=$2; shift 2 ;;
    --seconds) seconds=$2; shift 2 ;;
    --game) other=$(realpath "$2"); shift 2 ;;
    --start-only) start_only=1; shift ;;
    -h|--help) sed -n '2,10p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "window-floors: unknown argument $1" >&2; exit 2 ;;
  esac
done
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
echo "Building (Release) ..." >&2
dotnet build "$root/src/Desktop" -c Release -v quiet -nologo >/dev/null
dotnet build "$root/bench/WindowFloors" -c Release -v quiet -nologo >/dev/null
game="${other:-$root/src/Desktop/bin/Release/net10.0/RouteSiege}"
floor="$root/bench/WindowFloors/bin/Release/net10.0/RouteSiege.WindowFloors"

work=$(mktemp -d)
xvfb=""
cleanup() {
  [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null && wait "$xvfb" 2>/dev/null
  rm -rf "$work"
}
trap cleanup EXIT
if [ -z "${DISPLAY:-}" ]; then
  for d in $(seq 150 199); do
    if [ ! -e /tmp/.X11-unix/X$d ] && [ ! -e /tmp/.X$d-lock ]; then
      Xvfb :$d -screen 0 1280x1024x24 >/dev/null 2>&1 &
      xvfb=$!
      export DISPLAY=:$d
      break
    fi
  done
  [ -n "$xvfb" ] || { echo "window-floors: no free display number for Xvfb" >&2; exit 1; }
  sleep 1
fi

# Seconds from just before the launch to the moment a "Launch to WHAT: ... (unix T)" line names.
since() { # since LAUNCH WHAT FILE
  local at
  at=$(sed -n "s/^Launch to $2: .*(unix \([0-9.]*\)).*/\1/p" "$3" | head -n 1)
  [ -n "$at" ] && awk -v a="$at" -v l="$1" 'BEGIN { printf "%.3f", a - l }' || echo "-"
}
mean_ms() { sed -n 's/.*frame ms mean \([0-9.]*\).*/\1/p' "$1" | head -n 1; }

for i in $(seq 1 "$runs"); do
  launch=$(date +%s.%N); "$floor" first-frame >"$work/floor-start" 2>&1
  echo "$(since "$launch" "first frame" "$work/floor-start")" >>"$work/floor-first"
  profile=$(mktemp -d -p "$work")
  launch=$(date +%s.%N); "$game" --measure-start --profile "$profile" >"$work/game-start" 2>&1
  echo "$(since "$launch" "loading screen drawn" "$work/game-start") $(since "$launch" "main menu drawn" "$work/game-start") $(sed -n 's/.*, \([0-9.]*\) s of game time.*/\1/p' "$work/game-start")" >>"$work/game-times"
  echo "start run $i: floor $(tail -n 1 "$work/floor-first") s, game $(tail -n 1 "$work/game-times") (loading, menu, game time)" >&2
done
frame_sizes="300 1000"
[ "$start_only" -eq 1 ] && frame_sizes=""
for units in $frame_sizes; do
  for i in $(seq 1 "$runs"); do
    "$floor" soldiers "$units" "$seconds" >"$work/floor-fps" 2>&1
    "$game" --measure-fps "$seconds" --demo --demo-units "$units" >"$work/game-fps" 2>&1
    f=$(mean_ms "$work/floor-fps"); g=$(mean_ms "$work/game-fps")
    echo "$f $g" >>"$work/fps-$units"
    echo "frames $units run $i: floor $f ms, demo $g ms" >&2
  done
done

range() { sort -g | awk 'NR == 1 { lo = $1 } { hi = $1; v[NR] = $1 } END { printf "%s-%s (median %s)", lo, hi, v[int((NR + 1) / 2)] }'; }
echo
echo "Launch to the first frame, plain window (floor):   $(range <"$work/floor-first") s"
echo "Launch to the loading screen drawn (goal <= 0.35): $(awk '{ print $1 }' "$work/game-times" | range) s"
echo "Launch to the main menu drawn:                     $(awk '{ print $2 }' "$work/game-times" | range) s"
echo "  the start-up's own waits, in game time:          $(awk '{ print $3 }' "$work/game-times" | range) s"
echo "  menu past those waits (goal <= 0.3):             $(awk '{ printf "%.3f\n", $2 - $3 }' "$work/game-times" | range) s"
for units in $frame_sizes; do
  goal=$([ "$units" = 300 ] && echo 1.3 || echo 1.15)
  echo "Frame time, $units soldiers: floor $(awk '{ print $1 }' "$work/fps-$units" | range) ms, demo $(awk '{ print $2 }' "$work/fps-$units" | range) ms"
  echo "  demo / floor, pair by pair (goal <= $goal):     $(awk '{ printf "%.2f\n", $2 / $1 }' "$work/fps-$units" | range)"
done
