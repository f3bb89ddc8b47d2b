#!/usr/bin/env bash
# Runs every test. Window tests need a display, so everything runs under a virtual one (installed on
# Debian/Ubuntu when missing); the matchmaker's Redis tests start Debian's redis-server themselves.
# Arguments go to `dotnet test`, e.g. ./test.sh --filter Net
set -euo pipefail
cd "$(dirname "$0")"

scripts/ensure-packages.sh xvfb xauth fontconfig fonts-dejavu-core fonts-noto-cjk libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 redis-server

exec xvfb-run -a dotnet test Vorna.sln "$@"
