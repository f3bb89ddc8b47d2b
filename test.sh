#!/usr/bin/env bash
# Runs every test. Window tests need a display, so everything runs under a virtual one (installed on
# Debian/Ubuntu when missing). Arguments go to `dotnet test`, e.g. ./test.sh --filter Net
set -euo pipefail
cd "$(dirname "$0")"

packages=(xvfb xauth fontconfig fonts-dejavu-core fonts-noto-cjk libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6)
missing=()
for p in "${packages[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if ((${#missing[@]})); then
    sudo=""
    [[ $(id -u) -ne 0 ]] && sudo="sudo"
    $sudo apt-get update -qq
    DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "${missing[@]}"
fi

exec xvfb-run -a dotnet test Vorna.sln "$@"
