#!/usr/bin/env bash
# Starts Glint in a window on an embedded server with seed content. Extra arguments go to the app.
# The package check and the build run only when something they depend on changed since the last start.
set -eu
cd "$(dirname "$0")"
project=src/Glint.Desktop/Glint.Desktop.csproj
app=src/Glint.Desktop/bin/Release/net10.0/Glint.dll
stamp=src/Glint.Desktop/bin/Release/.run-stamp

# Anything newer than the stamp: the package lists (apt's and NuGet's), the setup script, or a build input
# (a deleted file shows as a newer folder). A missing stamp or program means a first start.
stale() {
  [ -f "$stamp" ] && [ -f "$app" ] || return 0
  [ -n "$(find tools/setup.sh Directory.Build.props Directory.Packages.props Glint.sln /var/lib/dpkg/status \
      -newer "$stamp" -print -quit 2>/dev/null)" ] && return 0
  [ -n "$(find src \( -name bin -o -name obj \) -prune -o -newer "$stamp" -print -quit)" ]
}

if stale; then
  mkdir -p "$(dirname "$stamp")"
  : > "$stamp.new"   # taken before the build, so a file saved during it still counts as newer next time
  tools/setup.sh
  dotnet build "$project" -c Release --no-restore -v q -nologo >/tmp/glint-build.log 2>&1 || { rm -f "$stamp.new"; tail -30 /tmp/glint-build.log; exit 1; }
  mv -f "$stamp.new" "$stamp"
fi
exec dotnet "$app" "$@"
