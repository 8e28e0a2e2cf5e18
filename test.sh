#!/usr/bin/env bash
# Runs every test. Installs the window packages first on a fresh machine.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
exec dotnet test --solution Switchback.slnx -c Release --ignore-exit-code 8 "$@"
