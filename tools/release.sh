#!/usr/bin/env bash
# Builds the releases of one version into dist/ (or --out DIR):
#   marlow-VERSION-RID.tar.gz (.zip for Windows)  the game, self-contained and single-file, with its
#                                                 assets, the native raylib and SQLite libraries, a
#                                                 README for players and the licences
#   marlow_VERSION_amd64.deb                      the Linux game for /opt/marlow, with its menu entry
#                                                 and icons (needs dpkg-deb)
#   marlow-server-VERSION-linux-x64.tar.gz        the server, with its systemd unit and settings example
# Usage: tools/release.sh VERSION [--out DIR] [--rid RID]... [--no-deb] [--no-server]
# Without --rid: linux-x64, win-x64 and osx-arm64. Needs no .NET on the machine that runs a release.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
here="$root/tools/release"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

usage() { echo "usage: tools/release.sh VERSION [--out DIR] [--rid RID]... [--no-deb] [--no-server]" >&2; exit 2; }
[ $# -ge 1 ] || usage
version="$1"; shift
# The version goes into file names, the package and every assembly: digits and dots, an optional suffix.
[[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z.]+)?$ ]] || { echo "VERSION must look like 1.2.3 or 1.2.3-rc.1, not '$version'" >&2; exit 2; }
out="$root/dist"; rids=(); deb=1; server=1
while [ $# -gt 0 ]; do
  case "$1" in
    --out) [ $# -ge 2 ] || usage; out="$(mkdir -p "$2" && cd "$2" && pwd)"; shift 2 ;;
    --rid) [ $# -ge 2 ] || usage; rids+=("$2"); shift 2 ;;
    --no-deb) deb=0; shift ;;
    --no-server) server=0; shift ;;
    *) usage ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
for rid in "${rids[@]}"; do
  if [[ "$rid" == win-* ]] && ! command -v zip >/dev/null; then echo "zip is missing (Debian: zip); it packs the Windows release" >&2; exit 1; fi
done
mkdir -p "$out"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# Build output goes under the work folder, not the source tree's bin/ and obj/, so a release can be
# built while the tests run from the same tree.
publish() { # project rid folder
  dotnet publish "$root/$1" -c Release -r "$2" --self-contained -p:PublishSingleFile=true \
    -p:Version="$version" -p:DebugType=none -p:DebugSymbols=false \
    --artifacts-path "$work/build" -o "$3" -v quiet -nologo >"$work/publish.log" 2>&1 \
    || { cat "$work/publish.log" >&2; echo "dotnet publish of $1 for $2 failed" >&2; exit 1; }
  # A referenced program's runtime settings come along with it; a single-file program needs none.
  rm -f "$3"/*.runtimeconfig.json "$3"/*.deps.json "$3"/*.staticwebassets.endpoints.json
  # The module that hosts ASP.NET Core inside IIS: neither program runs there.
  rm -f "$3"/aspnetcorev2_inprocess.dll
}

nuget_root="$(dotnet nuget locals global-packages --list | sed 's/^global-packages: *//')"

licences() { # folder rid
  mkdir -p "$1/licenses"
  cp "$here"/licenses/*.txt "$1/licenses/"
  cp "$root/src/Marlow.Game/Assets/Fonts/DejaVu-LICENSE.txt" "$1/licenses/"
  # The runtime's own licence and notices, from the runtime packs the release was built with.
  local netcore aspnet
  netcore="$(ls -d "$nuget_root"/microsoft.netcore.app.runtime."$2"/* | sort -V | tail -1)"
  aspnet="$(ls -d "$nuget_root"/microsoft.aspnetcore.app.runtime."$2"/* | sort -V | tail -1)"
  cp "$netcore"/LICENSE.TXT "$1/licenses/dotnet-LICENSE.txt"
  cp "$netcore"/THIRD-PARTY-NOTICES.TXT "$1/licenses/dotnet-THIRD-PARTY-NOTICES.txt"
  cp "$aspnet"/THIRD-PARTY-NOTICES.TXT "$1/licenses/aspnetcore-THIRD-PARTY-NOTICES.txt"
}

readme() { sed "s/@VERSION@/$version/" "$here/$1" >"$2"; }

archive() { # folder-name, in $work/stage
  if [[ "$1" == *win-* ]]; then
    (cd "$work/stage" && rm -f "$out/$1.zip" && zip -qr -X "$out/$1.zip" "$1")
    echo "$out/$1.zip"
  else
    tar -C "$work/stage" --owner=0 --group=0 -czf "$out/$1.tar.gz" "$1"
    echo "$out/$1.tar.gz"
  fi
}

made=()
for rid in "${rids[@]}"; do
  name="marlow-$version-$rid"
  dir="$work/stage/$name"
  publish src/Marlow.Desktop "$rid" "$dir"
  readme README-player.txt "$dir/README.txt"
  licences "$dir" "$rid"
  made+=("$(archive "$name")")

  if [ "$rid" = linux-x64 ] && [ "$deb" = 1 ]; then
    command -v dpkg-deb >/dev/null || { echo "dpkg-deb is missing (Debian: dpkg); use --no-deb" >&2; exit 1; }
    # Debian orders 1.2.3~rc.1 before 1.2.3, as it should.
    debversion="${version/-/\~}"
    pkg="$work/deb/marlow_${debversion}_amd64"
    install -d "$pkg/DEBIAN" "$pkg/opt" "$pkg/usr/bin" "$pkg/usr/share/applications" "$pkg/usr/share/doc/marlow"
    cp -r "$dir" "$pkg/opt/marlow"
    install -m 0755 "$here/marlow.sh" "$pkg/usr/bin/marlow"
    install -m 0644 "$here/marlow.desktop" "$pkg/usr/share/applications/marlow.desktop"
    for png in "$root"/src/Marlow.Desktop/Icons/marlow-*.png; do
      size="$(basename "$png" .png)"; size="${size#marlow-}"
      install -D -m 0644 "$png" "$pkg/usr/share/icons/hicolor/${size}x${size}/apps/marlow.png"
    done
    {
      echo "Marlow $version"
      echo
      cat "$here/licenses/THIRD-PARTY-NOTICES.txt"
      echo
      echo "The licence texts are in /opt/marlow/licenses."
    } >"$pkg/usr/share/doc/marlow/copyright"
    # The icon cache and the menu are refreshed by the desktop's own dpkg triggers on these folders.
    cat >"$pkg/DEBIAN/control" <<EOF
Package: marlow
Version: $debversion
Architecture: amd64
Section: games
Priority: optional
Maintainer: The Marlow developers <support@marlow-game.com>
Installed-Size: $(du -sk "$pkg" | cut -f1)
Depends: libc6, libgcc-s1, libstdc++6, libicu72 | libicu74 | libicu76 | libicu71 | libicu70 | libicu67, libgl1, libx11-6, libxrandr2, libxinerama1, libxcursor1, libxi6
Recommends: libasound2 | libasound2t64, libssl3 | libssl3t64, xdg-utils
Description: portrait arcade game: aim the ball, break the blocks
 Drag to aim a ball and release to shoot it over a 3D field, where it bounces
 off walls and breaks blocks that pay coins and dollars, with a slot machine,
 a prize wheel, fruits to collect and cash-out cards. The game starts its own
 game server on the computer.
EOF
    find "$pkg" -type d -exec chmod 0755 {} +
    find "$pkg/opt/marlow" -type f -exec chmod 0644 {} +
    chmod 0755 "$pkg/opt/marlow/Marlow"
    dpkg-deb --root-owner-group -Zxz --build "$pkg" "$out/marlow_${debversion}_amd64.deb" >/dev/null
    made+=("$out/marlow_${debversion}_amd64.deb")
  fi
done

if [ "$server" = 1 ]; then
  name="marlow-server-$version-linux-x64"
  dir="$work/stage/$name"
  publish src/Marlow.Server linux-x64 "$dir"
  readme README-server.txt "$dir/README.txt"
  install -m 0644 "$here/marlow-server.service" "$here/server.env.example" "$dir/"
  licences "$dir" linux-x64
  made+=("$(archive "$name")")
fi

for f in "${made[@]}"; do
  printf '%8s  %s\n' "$(du -h "$f" | cut -f1)" "${f#"$PWD"/}"
done
