#!/usr/bin/env bash
# Installs what Glint needs on Debian when it is missing. Safe to run repeatedly.
# Usage: tools/setup.sh [--test]   (--test also installs what the test suite needs)
set -u
want_test=0
[ "${1:-}" = "--test" ] && want_test=1

missing=()
have_pkg() { dpkg-query -W -f='${Status}' "$1" 2>/dev/null | grep -q 'install ok installed'; }

for p in libgl1 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libasound2 fontconfig fonts-dejavu-core fonts-noto-color-emoji ffmpeg; do
  have_pkg "$p" || missing+=("$p")
done
if [ $want_test = 1 ]; then
  for p in xvfb xauth; do have_pkg "$p" || missing+=("$p"); done
fi

if [ ${#missing[@]} -gt 0 ]; then
  if command -v apt-get >/dev/null 2>&1; then
    SUDO=""
    if [ "$(id -u)" != 0 ]; then
      if command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then SUDO="sudo -n"; fi
    fi
    if [ "$(id -u)" = 0 ] || [ -n "$SUDO" ]; then
      echo "setup: installing ${missing[*]}"
      export DEBIAN_FRONTEND=noninteractive
      $SUDO apt-get install -y --no-install-recommends "${missing[@]}" >/tmp/glint-apt.log 2>&1 || {
        $SUDO apt-get update >/tmp/glint-apt-update.log 2>&1
        $SUDO apt-get install -y --no-install-recommends "${missing[@]}" >/tmp/glint-apt.log 2>&1 || {
          echo "setup: apt-get failed, see /tmp/glint-apt.log"; tail -5 /tmp/glint-apt.log; }
      }
    else
      echo "setup: please install: sudo apt-get install ${missing[*]}"
    fi
  else
    echo "setup: please install the equivalents of: ${missing[*]}"
  fi
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET 10 SDK is required (https://dotnet.microsoft.com/download)"; exit 1
fi
dotnet restore "$(dirname "$0")/../Glint.sln" >/tmp/glint-restore.log 2>&1 || { echo "setup: dotnet restore failed"; tail -20 /tmp/glint-restore.log; exit 1; }
exit 0
