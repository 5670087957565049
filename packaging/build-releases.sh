#!/usr/bin/env bash
# Publishes the game for Linux, macOS and Windows and packs one archive each into release/:
#   release/linux-x64.tar.gz   the folder, with its menu entry and icon
#   release/osx-arm64.zip      ReturnFire.app (Info.plist, icon) and the notices
#   release/win-x64.zip        the folder, with the windowed executable and its icon
# then checks what a player will find in them. Run from anywhere: bash packaging/build-releases.sh
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
project="$root/src/ReturnFire.Desktop"
out="$root/release"
notices=()
for name in LICENSE THIRD-PARTY-NOTICES.txt; do
    if [[ -f "$root/$name" ]]; then notices+=("$name"); else echo "note: $name is not at the repository's root; the archives go without it" >&2; fi
done

publish() {
    rm -rf "$out/$1"
    dotnet publish "$project" -c Release -r "$1" -o "$out/$1" -nologo -v quiet
    for name in "${notices[@]}"; do cp "$root/$name" "$out/$1/"; done
}

fail() { echo "check failed: $*" >&2; exit 1; }

has() { # archive listing, then the entries it must hold
    local listing=$1; shift
    for entry in "$@"; do grep -qxF "$entry" <<<"$listing" || fail "$archive holds no $entry"; done
}

mkdir -p "$out"
for rid in linux-x64 osx-arm64 win-x64; do publish "$rid"; done

rm -f "$out"/linux-x64.tar.gz "$out"/osx-arm64.zip "$out"/win-x64.zip
tar -C "$out" -czf "$out/linux-x64.tar.gz" linux-x64
(cd "$out/osx-arm64" && zip -qry "$out/osx-arm64.zip" .)
(cd "$out" && zip -qr "$out/win-x64.zip" win-x64)

archive="$out/linux-x64.tar.gz"
listing=$(tar tzf "$archive")
has "$listing" linux-x64/ReturnFire.Desktop linux-x64/return-fire.desktop linux-x64/return-fire.png linux-x64/install-desktop-entry.sh linux-x64/content/catalogue.json "${notices[@]/#/linux-x64/}"
tar -xzOf "$archive" linux-x64/return-fire.desktop | grep -qx "Exec=ReturnFire.Desktop" || fail "the menu entry does not start the program"

archive="$out/osx-arm64.zip"
listing=$(unzip -Z1 "$archive")
has "$listing" ReturnFire.app/Contents/Info.plist ReturnFire.app/Contents/Resources/ReturnFire.icns ReturnFire.app/Contents/MacOS/ReturnFire.Desktop ReturnFire.app/Contents/MacOS/libraylib.dylib ReturnFire.app/Contents/MacOS/content/catalogue.json "${notices[@]}"
version=$(dotnet msbuild "$project" -getProperty:Version -nologo)
unzip -p "$archive" ReturnFire.app/Contents/Info.plist | grep -qF "<string>$version</string>" || fail "Info.plist does not name the version $version"

archive="$out/win-x64.zip"
listing=$(unzip -Z1 "$archive")
has "$listing" win-x64/ReturnFire.Desktop.exe win-x64/ReturnFire.ico win-x64/raylib.dll win-x64/content/catalogue.json "${notices[@]/#/win-x64/}"
subsystem=$(unzip -p "$archive" win-x64/ReturnFire.Desktop.exe | python3 -c '
import struct, sys
exe = sys.stdin.buffer.read()
pe = struct.unpack_from("<I", exe, 0x3C)[0]
assert exe[:2] == b"MZ" and exe[pe:pe + 4] == b"PE\0\0", "not a PE executable"
assert open(sys.argv[1], "rb").read() in exe, "the executable does not hold the icon"
print(struct.unpack_from("<H", exe, pe + 4 + 20 + 68)[0])' "$project/Packaging/Icons/icon-256.png")
[[ $subsystem == 2 ]] || fail "ReturnFire.Desktop.exe is not a windowed program (subsystem $subsystem, 2 expected)"

echo "version $version"
ls -l "$out"/linux-x64.tar.gz "$out"/osx-arm64.zip "$out"/win-x64.zip
echo "all three archives hold their icon${notices:+ and ${notices[*]}}; Info.plist names $version; the Windows executable is a windowed program"
