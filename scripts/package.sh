#!/usr/bin/env bash
# Builds the release archives a player downloads: self-contained (the .NET runtime inside) and
# ReadyToRun (no JIT pause at start), one per platform, into dist/.
#   bash scripts/package.sh                 # linux-x64 win-x64 osx-x64 osx-arm64
#   bash scripts/package.sh linux-x64       # only the ones named
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

all=(linux-x64 win-x64 osx-x64 osx-arm64)
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=("${all[@]}")
for rid in "${rids[@]}"; do
  case " ${all[*]} " in *" $rid "*) ;; *) echo "Unknown platform '$rid' (one of: ${all[*]})" >&2; exit 2 ;; esac
done

bash scripts/deps.sh --package
version=$(dotnet msbuild src/Gridville.Desktop/Gridville.Desktop.csproj -nologo -getProperty:GameReleaseVersion)
work="$root/obj/package"
rm -rf "$work"
mkdir -p "$work" dist

# The icons are drawn by the game's art code; the same writer makes every format.
dotnet run -c Release --project tools/Gridville.Icons -- "$work/icons" >/dev/null

readme() { # platform readme, then the part common to all
  { echo "Gridville $version"; echo; cat "packaging/readme/$1.txt"; echo; cat packaging/readme/common.txt; } > "$2"
}
licences() {
  cp LICENSE "$1/LICENSE.txt"
  mkdir -p "$1/licenses"
  cp packaging/licenses/*.txt "$1/licenses/"
}

for rid in "${rids[@]}"; do
  echo "== $rid"
  out="$work/publish-$rid"
  extra=()
  # Windows: no console window behind the game, and the icon on the executable.
  [ "$rid" = win-x64 ] && extra+=(-p:GridvilleWindowsGui=true "-p:ApplicationIcon=$work/icons/gridville.ico")
  dotnet publish src/Gridville.Desktop/Gridville.Desktop.csproj -c Release -r "$rid" --self-contained true \
    -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -p:DebugType=none -p:GenerateDocumentationFile=false "${extra[@]}" \
    -o "$out" -nologo -v quiet

  name="Gridville-$version-$rid"
  stage="$work/stage/$name"
  rm -rf "$work/stage"
  mkdir -p "$stage"
  case "$rid" in
    linux-x64)
      cp -a "$out/." "$stage/"
      mv "$stage/Gridville.Desktop" "$stage/Gridville"
      rm -f "$stage/Gridville.Desktop.exe"
      readme linux "$stage/README.txt"
      licences "$stage"
      cp packaging/linux/gridville.desktop packaging/linux/install-desktop-entry.sh "$stage/"
      chmod +x "$stage/install-desktop-entry.sh" "$stage/Gridville"
      cp "$work/icons/gridville.png" "$stage/gridville.png"
      tar -C "$work/stage" -czf "dist/$name.tar.gz" "$name"
      ;;
    win-x64)
      cp -a "$out/." "$stage/"
      mv "$stage/Gridville.Desktop.exe" "$stage/Gridville.exe"
      readme windows "$stage/README.txt"
      licences "$stage"
      (cd "$work/stage" && rm -f "$root/dist/$name.zip" && zip -qr "$root/dist/$name.zip" "$name")
      ;;
    osx-*)
      app="$stage/Gridville.app/Contents"
      mkdir -p "$app/MacOS" "$app/Resources"
      cp -a "$out/." "$app/MacOS/"
      mv "$app/MacOS/Gridville.Desktop" "$app/MacOS/Gridville"
      chmod +x "$app/MacOS/Gridville"
      sed "s/@VERSION@/$version/g" packaging/macos/Info.plist > "$app/Info.plist"
      cp "$work/icons/gridville.icns" "$app/Resources/gridville.icns"
      readme macos "$stage/README.txt"
      licences "$stage"
      (cd "$work/stage" && rm -f "$root/dist/$name.zip" && zip -qry "$root/dist/$name.zip" "$name")
      ;;
  esac
  ls -l "dist/$name".* | awk '{printf "%s  %.1f MB\n", $NF, $5 / 1048576}'
done
