#!/usr/bin/env bash
# Self-contained releases of the game, each runtime in its own folders, named with the game's version:
#   linux-x64    polechain-V-linux-x64.tar.gz (a folder) and polechain-V-linux-x64 (one file that runs alone)
#   win-x64      polechain-V-win-x64.zip (a windowed polechain.exe and what it needs)
#   osx-arm64    polechain-V-osx-arm64.zip (Polechain.app)
#   osx-x64      polechain-V-osx-x64.zip (Polechain.app)
# Usage: packaging/publish.sh [RUNTIME ...]   (default: all four; OUT=DIR puts them elsewhere than dist/)
set -euo pipefail
cd "$(dirname "$0")/.."

rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 osx-x64)
out="$(realpath -m "${OUT:-dist}")"
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/desktop/Polechain.Desktop.csproj)"
[ -n "$version" ] || { echo "publish: no <Version> in src/desktop/Polechain.Desktop.csproj" >&2; exit 1; }
mkdir -p "$out"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# Self-contained, no symbols or API docs; the runtime's own packs come from the package feed at build
# time, so nothing is fetched when the game runs.
publish() { # rid folder extra-properties...
  local rid="$1" dir="$2"; shift 2
  dotnet publish src/desktop/Polechain.Desktop.csproj -c Release -r "$rid" --self-contained true \
    -p:DebugType=none -p:DebugSymbols=false -p:PublishDocumentationFile=false -p:PublishReferencesDocumentationFiles=false \
    -p:SatelliteResourceLanguages=en -o "$dir" "$@" >"$work/publish-$rid.log" 2>&1 \
    || { cat "$work/publish-$rid.log" >&2; echo "publish: $rid failed" >&2; exit 1; }
  find "$dir" \( -name '*.pdb' -o -name '*.xml' -o -name '*.dbg' \) -delete
}

packaging/notices.sh "$work/THIRD-PARTY-NOTICES.txt"
# What every package carries beside the game: a short README and the notices of what it ships.
extras() { # folder
  sed "s/@VERSION@/$version/g" packaging/README.txt >"$1/README.txt"
  cp "$work/THIRD-PARTY-NOTICES.txt" "$1/"
  [ -f LICENSE ] && cp LICENSE "$1/LICENSE.txt"
  return 0
}

for rid in "${rids[@]}"; do
  name="polechain-$version-$rid"
  echo "publish: $rid"
  case "$rid" in
    linux-*)
      publish "$rid" "$work/$name"
      extras "$work/$name"
      cp packaging/polechain.desktop "$work/$name/"
      cp -r packaging/icons "$work/$name/"
      tar -C "$work" -czf "$out/$name.tar.gz" "$name"
      # One file: the runtime, the game, the window library and the content unpack themselves on first
      # start into the user's .net folder ($DOTNET_BUNDLE_EXTRACT_BASE_DIR moves it).
      publish "$rid" "$work/single-$rid" -p:PublishSingleFile=true -p:IncludeNativeLibrariesForSelfExtract=true \
        -p:IncludeAllContentForSelfExtract=true -p:EnableCompressionInSingleFile=true
      cp "$work/single-$rid/polechain" "$out/$name"
      chmod +x "$out/$name"
      ;;
    win-*)
      publish "$rid" "$work/$name"
      extras "$work/$name"
      cp packaging/icon.ico "$work/$name/"
      (cd "$work" && rm -f "$out/$name.zip" && python3 -m zipfile -c "$out/$name.zip" "$name")
      ;;
    osx-*)
      publish "$rid" "$work/publish-$rid"
      app="$work/$name/Polechain.app"
      mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
      cp -R "$work/publish-$rid/." "$app/Contents/MacOS/"
      python3 packaging/icns.py packaging/icon.png "$app/Contents/Resources/Polechain.icns"
      sed "s/@VERSION@/$version/g" packaging/Info.plist >"$app/Contents/Info.plist"
      extras "$work/$name"
      (cd "$work/$name" && rm -f "$out/$name.zip" && python3 -m zipfile -c "$out/$name.zip" Polechain.app README.txt THIRD-PARTY-NOTICES.txt)
      ;;
    *) echo "publish: unknown runtime '$rid' (linux-x64, win-x64, osx-arm64, osx-x64)" >&2; exit 1 ;;
  esac
done
ls -l "$out"
