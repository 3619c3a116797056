#!/usr/bin/env bash
# Runs the app in a native window; any extra arguments go to the app (see --help).
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/system-packages.sh
dotnet build src/Kaleidoscope.Desktop -c Release -nologo -v q >/dev/null
exec dotnet src/Kaleidoscope.Desktop/bin/Release/net10.0/Kaleidoscope.Desktop.dll "$@"
