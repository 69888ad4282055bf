#!/usr/bin/env bash
# Builds the self-contained downloads, which need no .NET installed:
#   Linux        Brickoven-<version>-linux-x64.tar.gz and -linux-arm64.tar.gz (run bits kept; a .desktop entry and the icon inside)
#   Windows      Brickoven-<version>-win-x64.zip and -win-arm64.zip (Brickoven.exe, with the icon)
#   macOS        Brickoven-<version>-osx-arm64.zip and -osx-x64.zip (Brickoven.app with Info.plist and icon)
#
# Usage: tools/release.sh [--out DIR] [RID ...]
#   RIDs are linux-x64, linux-arm64, win-x64, win-arm64, osx-arm64, osx-x64 (all six when none is given).
#   DIR defaults to artifacts/release (git-ignored). The version is the one in src/Brickoven/Brickoven.csproj.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="$root/artifacts/release"
all_rids=(linux-x64 linux-arm64 win-x64 win-arm64 osx-arm64 osx-x64)
rids=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out="$(mkdir -p "$2" && cd "$2" && pwd)"; shift 2 ;;
    linux-x64|linux-arm64|win-x64|win-arm64|osx-arm64|osx-x64) rids+=("$1"); shift ;;
    -h|--help) sed -n '2,/^[^#]/{/^#/s/^# \{0,1\}//p}' "$0"; exit 0 ;;
    *) echo "release.sh: unknown argument '$1' (see --help)" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=("${all_rids[@]}")

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# Two runs at once (the release tests build several downloads side by side) would build the same
# projects into the same folders and restore one runtime over another's: a run waits for the one before.
if command -v flock >/dev/null; then
  mkdir -p "$root/artifacts"
  exec 9>"$root/artifacts/.release.lock"
  flock 9
  # The build servers dotnet leaves running (MSBuild nodes, the compiler) would inherit the lock and hold
  # it after this run ends, so the next run would wait for them: dotnet gets no copy of it.
  dotnet() { command dotnet "$@" 9>&-; }
fi
project="$root/src/Brickoven/Brickoven.csproj"
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$project" | head -n 1)"
[ -n "$version" ] || { echo "release.sh: no <Version> in $project" >&2; exit 1; }
work="$out/work"
rm -rf "$work"
mkdir -p "$work"

echo "icon files"
dotnet run --project "$root/tools/Brickoven.IconMaker" -c Release -- "$work/icon" >/dev/null
icons="$work/icon"
dotnet build "$root/tools/Brickoven.Notices" -c Release -o "$work/notices-tool" >/dev/null

notices() { # RID DIR: the licences of everything the publish just put in, read from its restore
  dotnet "$work/notices-tool/Brickoven.Notices.dll" "$root/src/Brickoven/obj/project.assets.json" "$1" \
    "$2/THIRD-PARTY-NOTICES.txt" "$root/LICENSE" >/dev/null
  if [ -f "$root/LICENSE" ]; then cp "$root/LICENSE" "$2/LICENSE.txt"; fi
}

publish() { # RID DIR
  echo "publishing $1"
  dotnet publish "$project" -c Release -r "$1" --self-contained -p:BrickovenIcon="$icons/brickoven.ico" -o "$2" >/dev/null
  # The debugging symbols would double the download's size for nobody who plays it.
  find "$2" -name '*.pdb' -delete
  # Files come out of the package cache readable by their owner alone; a download is for everyone.
  chmod -R u+rwX,go+rX,go-w "$2"
}

zip_folder() { # DIR-CONTAINING-IT NAME ZIP
  command -v zip >/dev/null || { echo "release.sh: the 'zip' program is needed for $3" >&2; exit 1; }
  rm -f "$3"
  (cd "$1" && zip -qry "$3" "$2")
}

for rid in "${rids[@]}"; do
  name="Brickoven-$version-$rid"
  case "$rid" in
    linux-*)
      dir="$work/$name"
      publish "$rid" "$dir"
      notices "$rid" "$dir"
      cp "$icons/brickoven.png" "$dir/brickoven.png"
      sed "s/@VERSION@/$version/" "$root/tools/release/brickoven.desktop" > "$dir/brickoven.desktop"
      install -m 755 "$root/tools/release/install-desktop-entry.sh" "$dir/install-desktop-entry.sh"
      chmod 755 "$dir/Brickoven"
      tar -C "$work" --owner=0 --group=0 -czf "$out/$name.tar.gz" "$name"
      echo "  $out/$name.tar.gz"
      ;;
    win-*)
      dir="$work/$name"
      publish "$rid" "$dir"
      notices "$rid" "$dir"
      zip_folder "$work" "$name" "$out/$name.zip"
      echo "  $out/$name.zip"
      ;;
    osx-*)
      app="$work/$name/Brickoven.app"
      publish "$rid" "$app/Contents/MacOS"
      # Contents/MacOS holds code alone, so the bundle can be signed; the game finds its data in Resources.
      mkdir -p "$app/Contents/Resources"
      for data in scenes assets Icon; do mv "$app/Contents/MacOS/$data" "$app/Contents/Resources/$data"; done
      notices "$rid" "$app/Contents/Resources"
      cp "$icons/brickoven.icns" "$app/Contents/Resources/brickoven.icns"
      sed "s/@VERSION@/$version/g" "$root/tools/release/Info.plist" > "$app/Contents/Info.plist"
      chmod 755 "$app/Contents/MacOS/Brickoven"
      zip_folder "$work/$name" "Brickoven.app" "$out/$name.zip"
      echo "  $out/$name.zip"
      ;;
  esac
done
rm -rf "$work"
