#!/usr/bin/env bash
# CPU of the game's window on a still title, and its peak memory over a played stage.
#   bench/Idle/measure.sh [GAME...]      (default: out/game/Inkfolk, made by ./play.sh or dotnet publish)
# Title: the game starts on stage 1 waiting for PLAY; once it logs "Stage 1 ready" and the opening look
# has had SETTLE seconds (default 5), CPU is sampled from /proc/PID/stat (user + system, all threads)
# over SPAN seconds (default 10) and printed as a share of one core.
# Play: stage 1 played by its solution for PLAY_FRAMES frames (default 1200, 20 s at 60 a second);
# the peak resident memory (VmHWM) is printed, beside the same run headless.
set -euo pipefail
cd "$(dirname "$0")/../.."
game=("$@")
[ ${#game[@]} -eq 0 ] && game=(out/game/Inkfolk)
settle=${SETTLE:-5}
span=${SPAN:-10}
frames=${PLAY_FRAMES:-1200}
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
tick=$(getconf CLK_TCK)

cpu_ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }

wait_for_line() {
  for _ in $(seq 600); do
    grep -q "$2" "$1" 2>/dev/null && return 0
    sleep 0.05
  done
  echo "measure: '$2' never appeared in $1" >&2
  return 1
}

# --- the still title
# The game is started through a shell that writes its own id and then becomes the game.
xvfb-run -a -s "-screen 0 1280x1024x24" bash -c 'echo $$ >"$0"; exec "$@"' "$work/pid" "${game[@]}" \
  --data-dir "$work/title" >"$work/title.log" 2>&1 &
runner=$!
wait_for_line "$work/title.log" "Stage 1 ready"
pid=$(cat "$work/pid")
sleep "$settle"
a=$(cpu_ticks "$pid"); t0=$(date +%s.%N)
sleep "$span"
b=$(cpu_ticks "$pid"); t1=$(date +%s.%N)
threads=$(ls /proc/$pid/task | wc -l)
awk -v a="$a" -v b="$b" -v t0="$t0" -v t1="$t1" -v hz="$tick" -v n="$threads" \
  'BEGIN { printf "title: CPU %.1f%% of one core over %.1f s (%d threads)\n", 100 * (b - a) / hz / (t1 - t0), t1 - t0, n }'
echo "title: $(grep VmHWM /proc/$pid/status)"
kill -TERM "$pid"; wait "$runner" || true

# --- peak memory over a played stage, in the window and headless
xvfb-run -a -s "-screen 0 1280x1024x24" /usr/bin/time -f "%M" -o "$work/window.max" "${game[@]}" --data-dir "$work/play" \
  --stage 1 --solve --frames "$frames" >"$work/play.log" 2>&1 || true
/usr/bin/time -f "%M" -o "$work/headless.max" "${game[@]}" --headless --data-dir "$work/headless" \
  --stage 1 --solve --frames "$frames" >"$work/headless.log" 2>&1 || true
echo "play: window peak $(( $(tail -1 "$work/window.max") / 1024 )) MB, headless peak $(( $(tail -1 "$work/headless.max") / 1024 )) MB ($frames frames of stage 1 by its solution)"
