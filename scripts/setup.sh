#!/usr/bin/env bash
# One-time set-up of a fresh machine (Debian 12 with the .NET 10 SDK): the system packages the game and
# its window tests need, then the NuGet restore. Safe to run again; it installs only what is missing.
set -euo pipefail
cd "$(dirname "$0")/.."

need=()
# fonts-dejavu-extra holds the oblique faces that italic runs of rich text are drawn in.
for pkg in xvfb xauth xdotool fonts-dejavu-core fonts-dejavu-extra libgl1-mesa-dri libglx-mesa0 strace; do
  dpkg -s "$pkg" >/dev/null 2>&1 || need+=("$pkg")
done
if [ ${#need[@]} -gt 0 ]; then
  echo "setup: installing ${need[*]}" >&2
  SUDO=""
  if [ "$(id -u)" -ne 0 ]; then SUDO="sudo"; fi
  export DEBIAN_FRONTEND=noninteractive
  $SUDO apt-get update -qq >/dev/null
  $SUDO apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
  echo "setup: installed ${need[*]}" >&2
fi

# chrony serves a real clock to the time-request test on a loopback port; without it that test is skipped.
if ! dpkg -s chrony >/dev/null 2>&1; then
  SUDO=""
  if [ "$(id -u)" -ne 0 ]; then SUDO="sudo"; fi
  export DEBIAN_FRONTEND=noninteractive
  $SUDO apt-get install -y -qq --no-install-recommends chrony >/dev/null 2>&1 \
    || echo "setup: chrony could not be installed; its time-server test will be skipped" >&2
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET 10 SDK is required (dotnet not found on PATH)" >&2
  exit 1
fi
# Quiet when it works; the whole output when it does not (a missing package, no network).
if ! out="$(dotnet restore Inkfolk.slnx --verbosity quiet 2>&1)"; then
  echo "setup: dotnet restore failed:" >&2
  printf '%s\n' "$out" >&2
  exit 1
fi
