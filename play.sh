#!/usr/bin/env bash
# Sets up what is missing, builds, and plays Inkfolk in a window. Extra options go to the game
# (./play.sh --help lists them: --headless, --data-dir, --frames, --screenshot, --record, --replay, ...).
# With no display and no options, it plays the first stages by their solutions under a virtual screen, the
# drawing hand tracing each stroke, and writes a screenshot of each moment that matters to out/play/; with
# options and no display, it runs those under the virtual screen with a screenshot every 120 frames there.
set -euo pipefail
cd "$(dirname "$0")"
echo "play: checking system packages and NuGet packages (scripts/setup.sh)..." >&2
scripts/setup.sh
case "$(uname -m)" in
  x86_64) rid=linux-x64 ;;
  aarch64 | arm64) rid=linux-arm64 ;;
  *) rid="" ;;
esac
log="$(mktemp)"
trap 'rm -f "$log"' EXIT
# Show what went wrong: the compiler's errors first, then the whole output if it named none.
build_failed() {
  echo "play: the build failed:" >&2
  grep -E ': (error|warning) ' "$log" | sort -u >&2 || cat "$log" >&2
  exit 1
}
# The game compiled ahead of time for this platform, with its runtime, starts about twice as fast; where
# that cannot be made (no runtime or compiler package for this platform), a plain build plays the same game.
if [ -n "$rid" ]; then
  echo "play: building the game (Release, compiled ahead of time for $rid, with its runtime) into out/game..." >&2
  if dotnet publish desktop/Inkfolk.Desktop.csproj -c Release -r "$rid" --self-contained true -o out/game \
      --verbosity quiet -nologo >"$log" 2>&1; then
    exe=(out/game/Inkfolk)
  elif grep -qE '\.cs\([0-9]+,[0-9]+\): error ' "$log"; then
    build_failed
  else
    echo "play: the ahead-of-time build is not available here; building it plainly." >&2
  fi
fi
if [ -z "${exe:-}" ]; then
  echo "play: building the game (Release)..." >&2
  dotnet build desktop/Inkfolk.Desktop.csproj -c Release --verbosity quiet -nologo >"$log" 2>&1 || build_failed
  exe=(dotnet desktop/bin/Release/net10.0/Inkfolk.dll)
fi
rm -f "$log"
trap - EXIT

# Options that only print (help, version) or a headless run need no screen.
if [ -n "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ] || printf '%s\n' "$@" | grep -qxE -- '--headless|--help|-h|--version'; then
  exec "${exe[@]}" "$@"
fi

mkdir -p out/play
echo "play: no display found; running under a virtual screen (Xvfb)." >&2
if [ "$#" -eq 0 ]; then
  # A demonstration: the first stages played by their solutions, the drawing hand tracing each stroke,
  # with a picture of every moment that matters.
  rm -f out/play/*.png
  echo "play: playing stages 1 to ${PLAY_DEMO_STAGES:-3} by their solutions; screenshots of each stroke, the people along it," >&2
  echo "play: the fall, the landing, the goal and the outcome go to $PWD/out/play/ (stage-NN-sK-MOMENT.png)" >&2
  for n in $(seq 1 "${PLAY_DEMO_STAGES:-3}"); do
    nn="$(printf '%02d' "$n")"
    xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" "${exe[@]}" --stage "$n" --solve --movie \
      --moment-shots "$PWD/out/play" --screenshot "$PWD/out/play/stage-$nn-6-outcome.png" --frames 3600
  done
  echo "play: done; the screenshots:" >&2
  ls -1 "$PWD"/out/play/*.png >&2
  exit 0
fi
shot="$PWD/out/play/last-frame.png"
echo "play: screenshots are written to $PWD/out/play/ (last frame: $shot)" >&2
args=("$@")
printf '%s\n' "$@" | grep -qx -- '--frames' || args+=(--frames 900)
printf '%s\n' "$@" | grep -qx -- '--screenshot' || args+=(--screenshot "$shot")
exec xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" "${exe[@]}" --shots-dir "$PWD/out/play" "${args[@]}"
