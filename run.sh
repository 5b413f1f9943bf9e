#!/usr/bin/env bash
# Starts Glint in a window on an embedded server with seed content. Extra arguments go to the app.
set -eu
cd "$(dirname "$0")"
tools/setup.sh
dotnet build src/Glint.Desktop/Glint.Desktop.csproj -c Release --no-restore -v q -nologo >/tmp/glint-build.log 2>&1 || { tail -30 /tmp/glint-build.log; exit 1; }
exec dotnet src/Glint.Desktop/bin/Release/net10.0/Glint.dll "$@"
