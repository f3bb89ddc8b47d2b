#!/usr/bin/env bash
# Installs what the game needs from the system (fonts, OpenGL) on Debian/Ubuntu, then runs it.
# Arguments go to the game, e.g. ./run.sh --profile alice --width 1600 --height 900
set -euo pipefail
cd "$(dirname "$0")"

scripts/ensure-packages.sh fontconfig fonts-dejavu-core fonts-noto-cjk libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6

exec dotnet run --project src/Vorna.Desktop -c Release -- "$@"
