#!/usr/bin/env bash
# Builds and runs the game. Extra arguments go to the game (see --help).
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
exec dotnet run -c Release --project src/Switchback -- "$@"
