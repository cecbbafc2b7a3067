#!/usr/bin/env bash
# Builds the release archives and tries them as a player's machine would: the Linux one unpacked into
# a fresh folder, with a fresh HOME and no .NET SDK on the PATH, headless and in a window under Xvfb;
# the others checked for their platform's executable and native raylib library.
#   bash scripts/check-release.sh             # build the archives, then check them
#   bash scripts/check-release.sh --no-build  # check the archives already in dist/
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

bash scripts/deps.sh --tests --package
[ "${1:-}" = --no-build ] || bash scripts/package.sh
version=$(dotnet msbuild src/Gridville.Desktop/Gridville.Desktop.csproj -nologo -getProperty:GameReleaseVersion)

fail() { echo "release check: $*" >&2; exit 1; }

tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
tar -C "$tmp" -xzf "dist/Gridville-$version-linux-x64.tar.gz"
app="$tmp/Gridville-$version-linux-x64"
[ -x "$app/Gridville" ] || fail "no executable in the Linux archive"

# A PATH of everything the machine has except dotnet, so nothing can fall back on the SDK.
mkdir -p "$tmp/bin" "$tmp/home"
for dir in /usr/local/bin /usr/bin /bin; do
  for tool in "$dir"/*; do
    name=$(basename "$tool")
    [ "$name" = dotnet ] || [ -e "$tmp/bin/$name" ] || ln -s "$tool" "$tmp/bin/$name"
  done
done
player=(env -i "HOME=$tmp/home" "PATH=$tmp/bin" LANG=C.UTF-8 DOTNET_ROOT=/nonexistent)
"${player[@]}" sh -c '! command -v dotnet >/dev/null' || fail "dotnet is still on the player's PATH"

cd "$tmp"
stats=$("${player[@]}" "$app/Gridville" --headless --seconds 5 --stats 2>"$tmp/headless.err") \
  || { cat "$tmp/headless.err" >&2; fail "the headless run failed"; }
grep -q '"frames":' <<<"$stats" || fail "no stats line from the headless run: $stats"
data="$tmp/home/.local/share/Gridville Works/Gridville"
[ -f "$data/prefs.json" ] && [ -f "$data/gridville.log" ] || fail "nothing written to the per-user data folder $data"
grep -q "Gridville $version" "$data/gridville.log" || fail "the log does not name version $version"

"${player[@]}" xvfb-run -a -s "-screen 0 1280x800x24" "$app/Gridville" --seconds 3 --screenshot "$tmp/shot.png" \
  >"$tmp/window.out" 2>&1 || { cat "$tmp/window.out" >&2; fail "the window run failed"; }
[ -s "$tmp/shot.png" ] || fail "no screenshot from the window run"
colours=$(pngtopnm "$tmp/shot.png" | ppmhist -noheader | wc -l)
[ "$colours" -ge 50 ] || fail "the screenshot looks blank ($colours colours)"
cd "$root"

# Each other archive holds its platform's executable (by its file header) and native library.
header() { unzip -p "$1" "$2" > "$tmp/header.bin"; head -c 8 "$tmp/header.bin" | od -An -tx1 | tr -d ' \n'; }
check_zip() { # archive, executable, expected header prefix, native library
  local zip="dist/Gridville-$version-$1.zip"
  [ -f "$zip" ] || fail "missing $zip"
  local listing
  listing=$(unzip -l "$zip")
  grep -q " Gridville-$version-$1/$4\$" <<<"$listing" || fail "$zip has no $4"
  local got
  got=$(header "$zip" "Gridville-$version-$1/$2")
  case "$got" in "$3"*) ;; *) fail "$zip: $2 is not a $1 executable (header $got)" ;; esac
}
check_zip win-x64 Gridville.exe 4d5a raylib.dll
check_zip osx-x64 Gridville.app/Contents/MacOS/Gridville cffaedfe07000001 Gridville.app/Contents/MacOS/libraylib.dylib
check_zip osx-arm64 Gridville.app/Contents/MacOS/Gridville cffaedfe0c000001 Gridville.app/Contents/MacOS/libraylib.dylib

echo "release check: passed ($colours colours in the window screenshot; archives:"
ls -l dist/ | awk 'NR > 1 {printf "  %s %.1f MB\n", $NF, $5 / 1048576}'
echo ")"
