#!/usr/bin/env bash
# CI's check of what players and operators get: builds the Linux release and the server, installs the
# game's .deb with dpkg, plays one round with the installed game under Xvfb from an empty home folder,
# removes the package again and checks that nothing of it is left; starts the published server and asks
# its health and readiness. Needs root (dpkg), xvfb-run and curl.
set -euo pipefail
cd "$(dirname "$0")/.."
version="0.0.0-ci"
work="$(mktemp -d)"
server_pid=""
cleanup() {
  [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null || true
  dpkg -s marlow >/dev/null 2>&1 && dpkg -r marlow >/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT
fail() { echo "release check: $*" >&2; exit 1; }

tools/release.sh "$version" --out "$work/dist" --rid linux-x64 | sed 's/^/release: /'
deb="$work/dist/marlow_0.0.0~ci_amd64.deb"
[ -f "$deb" ] || fail "no .deb was built"

dpkg -i "$deb" >/dev/null || fail "dpkg -i refused the package"
for f in /usr/bin/marlow /opt/marlow/Marlow /opt/marlow/libraylib.so /usr/share/applications/marlow.desktop \
         /usr/share/icons/hicolor/48x48/apps/marlow.png /usr/share/icons/hicolor/256x256/apps/marlow.png; do
  [ -e "$f" ] || fail "$f is not installed"
done
if command -v desktop-file-validate >/dev/null; then desktop-file-validate /usr/share/applications/marlow.desktop; fi
[ "$(marlow --version)" = "Marlow $version" ] || fail "marlow --version says '$(marlow --version)'"

# The installed game from an empty home: the first window, one round with its embedded server, a clean exit.
home="$work/home"; mkdir -p "$home"
env -i PATH=/usr/bin:/bin HOME="$home" LIBGL_ALWAYS_SOFTWARE=1 \
  timeout 300 xvfb-run -a -s "-screen 0 1280x1024x24" marlow --autoplay --rounds 1 --ads complete \
  --screenshot "$work/frame.png" --report "$work/report.json" >"$work/game.log" 2>&1 \
  || { cat "$work/game.log" >&2; fail "the installed game did not end cleanly"; }
grep -q '"rounds": 1,' "$work/report.json" || { cat "$work/report.json" >&2; fail "the installed game did not play one round"; }
grep -q '"errors_logged": 0,' "$work/report.json" || { cat "$work/game.log" >&2; fail "the installed game logged errors"; }
[ -s "$work/frame.png" ] || fail "the installed game drew no frame"
head -n 1 "$home/.local/share/marlow/logs/marlow.log" | grep -q "Marlow $version starting" || fail "the log does not open with the version"

dpkg -r marlow >/dev/null || fail "dpkg -r failed"
for f in /usr/bin/marlow /opt/marlow /usr/share/applications/marlow.desktop /usr/share/icons/hicolor/48x48/apps/marlow.png; do
  [ ! -e "$f" ] || fail "$f is left after dpkg -r"
done
[ -f "$home/.local/share/marlow/prefs.json" ] || fail "removing the game took the player's data"

# The published server: its version, its configuration check, and a start that answers health and readiness.
tar -C "$work" -xzf "$work/dist/marlow-server-$version-linux-x64.tar.gz"
srv="$work/marlow-server-$version-linux-x64"
[ "$("$srv/Marlow.Server" --version)" = "Marlow.Server $version" ] || fail "Marlow.Server --version is wrong"
"$srv/Marlow.Server" --check-config "$srv/Data" >/dev/null || fail "the shipped configuration does not pass --check-config"
env -i PATH=/usr/bin:/bin HOME="$work" "$srv/Marlow.Server" --urls "http://127.0.0.1:0" --data-dir "$work/server-data" >"$work/server.log" 2>&1 &
server_pid=$!
url=""
for _ in $(seq 1 150); do
  url="$(sed -n 's/.*Now listening on: \(http:[^ ]*\).*/\1/p' "$work/server.log" | head -n 1)"
  [ -n "$url" ] && break; sleep 0.2
done
[ -n "$url" ] || { cat "$work/server.log" >&2; fail "the published server did not start"; }
head -n 2 "$work/server.log" | grep -q "Marlow.Server $version; data in" || fail "the server's log does not open with its version"
[ "$(curl -fs "$url/healthz")" = "alive" ] || { cat "$work/server.log" >&2; fail "/healthz does not answer"; }
[ "$(curl -fs "$url/readyz")" = "ready" ] || fail "/readyz is not ready"
curl -fs "$url/metrics" | grep -q '^marlow_open_connections ' || fail "/metrics has no marlow_ figures"
kill "$server_pid"; wait "$server_pid" || true; server_pid=""
echo "release check: the .deb installs, plays a round from an empty home and removes cleanly; the server answers health and readiness"
