#!/usr/bin/env bash
# Sets up what is missing, builds, and plays Inkfolk in a window. Extra options go to the game
# (see README: --headless, --data-dir, --frames, --screenshot, --record, --replay).
# With no display, the game runs under a virtual screen and writes its screenshots to out/play/.
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh
dotnet build game/Inkfolk.Game.csproj -c Release --verbosity quiet -nologo >/dev/null
exe=(dotnet game/bin/Release/net10.0/Inkfolk.dll)

if [ -n "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ] || printf '%s\n' "$@" | grep -qx -- '--headless'; then
  exec "${exe[@]}" "$@"
fi

mkdir -p out/play
shot="$PWD/out/play/last-frame.png"
echo "play: no display found; running under a virtual screen (Xvfb)." >&2
echo "play: screenshots are written to $PWD/out/play/ (last frame: $shot)" >&2
args=("$@")
printf '%s\n' "$@" | grep -qx -- '--frames' || args+=(--frames 900)
printf '%s\n' "$@" | grep -qx -- '--screenshot' || args+=(--screenshot "$shot")
exec xvfb-run -a -s "-screen 0 1280x1024x24" "${exe[@]}" --shots-dir "$PWD/out/play" "${args[@]}"
