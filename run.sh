#!/usr/bin/env bash
# Installs what the game needs from the system (fonts, OpenGL) on Debian/Ubuntu, then runs it.
# Arguments go to the game, e.g. ./run.sh --profile alice --width 1600 --height 900
set -euo pipefail
cd "$(dirname "$0")"

packages=(fontconfig fonts-dejavu-core fonts-noto-cjk libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6)
missing=()
for p in "${packages[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if ((${#missing[@]})); then
    sudo=""
    [[ $(id -u) -ne 0 ]] && sudo="sudo"
    $sudo apt-get update -qq
    $sudo apt-get install -y -qq "${missing[@]}"
fi

exec dotnet run --project src/Vorna.Desktop -c Release -- "$@"
