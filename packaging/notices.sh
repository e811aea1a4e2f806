#!/usr/bin/env bash
# Writes THIRD-PARTY-NOTICES.txt for a release: the licences of what it ships (raylib and the GLFW inside it,
# Raylib-cs, Jitter2 and its own notices, the .NET runtime and its notices), taken from the copies this
# build uses. Usage: packaging/notices.sh OUT_FILE
set -euo pipefail
cd "$(dirname "$0")/.."
out="$1"
packages="$(dotnet nuget locals global-packages -l | sed 's/^global-packages: //')"
jitter="$(sed -n 's:.*"Jitter2" Version="\([^"]*\)".*:\1:p' src/platform/Polechain.Platform.csproj)"
raylibcs="$(sed -n 's:.*"Raylib-cs" Version="\([^"]*\)".*:\1:p' src/desktop/Polechain.Desktop.csproj)"
dotnet_root="$(dirname "$(readlink -f "$(command -v dotnet)")")"
section() { printf '\n%s\n%s\n\n' "$1" "$(printf '=%.0s' $(seq ${#1}))"; cat "$2"; printf '\n'; }
{
  echo "Polechain ships with the following third-party software, each under its own licence."
  section "raylib 5.5 (window, input, drawing, sound; zlib licence)" packaging/licenses/raylib.txt
  section "GLFW, inside raylib (zlib licence)" packaging/licenses/glfw.txt
  section "Raylib-cs $raylibcs (C# binding of raylib; zlib licence)" packaging/licenses/raylib-cs.txt
  section "Jitter2 $jitter (physics; MIT licence)" "$packages/jitter2/$jitter/LICENSE"
  [ -f "$packages/jitter2/$jitter/THIRD-PARTY-NOTICES.txt" ] && section "Jitter2's own third-party notices" "$packages/jitter2/$jitter/THIRD-PARTY-NOTICES.txt"
  section ".NET runtime and libraries (MIT licence)" "$dotnet_root/LICENSE.txt"
  [ -f "$dotnet_root/ThirdPartyNotices.txt" ] && section ".NET's own third-party notices" "$dotnet_root/ThirdPartyNotices.txt"
} >"$out"
