#!/usr/bin/env bash
# The screenshot tour: runs the desktop program under Xvfb once per stop and writes one PNG per stop
# into OUTDIR, plus a greyscale copy of the full board, and checks every run's log for missing sprites
# and for texts or buttons of the stop that lie on each other.
# The window-shape stops run the field at other sizes and in full screen (F11, under openbox).
#   tools/screenshot-tour.sh OUTDIR
# Needs xvfb-run (Debian: xvfb), python3, and for the full-screen stop openbox and xdotool. Each stop
# starts from an empty data folder under OUTDIR/data.
set -euo pipefail

out="${1:?usage: tools/screenshot-tour.sh OUTDIR}"
root="$(cd "$(dirname "$0")/.." && pwd)"
mkdir -p "$out"
out="$(cd "$out" && pwd)"

dotnet build "$root/src/Marlow.Desktop" -v q -nologo >"$out/build.log" 2>&1 || { cat "$out/build.log"; exit 1; }

failed=0
# stop name, PNG name, window size, extra options
shoot() {
    local stop="$1" name="$2" size="$3"; shift 3
    local data="$out/data/$name"
    rm -rf "$data"
    xvfb-run -a -s "-screen 0 1280x2048x24" \
        dotnet run --no-build --project "$root/src/Marlow.Desktop" -- \
        --tour "$stop" --frames 4000 --seed 3 --size "$size" --data-dir "$data" \
        --screenshot "$out/$name.png" "$@" >"$out/$name.log" 2>&1 || { echo "FAIL $name (see $out/$name.log)"; failed=1; return; }
    check "$name"
}

check() {
    local name="$1"
    if grep -q "no sprite " "$out/$name.log"; then
        echo "MISSING SPRITE in $name:"; grep "no sprite " "$out/$name.log" | sort -u | head -5; failed=1
    fi
    if grep -q "Overlap on the screen: " "$out/$name.log"; then
        echo "OVERLAP in $name:"; grep "Overlap on the screen: " "$out/$name.log" | sed 's/.*Overlap on the screen: /  /' | head -5; failed=1
    fi
    [ -f "$out/$name.png" ] && echo "wrote $out/$name.png" || { echo "FAIL $name: no screenshot"; failed=1; }
}

# The first round in full screen: a window on a screen of the given size, under openbox, F11 pressed
# once the round is up, the screenshot taken when the program is asked to quit.
shoot_fullscreen() {
    local name="$1" screen="$2"
    local data="$out/data/$name"
    rm -rf "$data"
    xvfb-run -a -s "-screen 0 ${screen}x24" bash -c '
        openbox >/dev/null 2>&1 & wm=$!
        for i in $(seq 50); do xdotool get_num_desktops >/dev/null 2>&1 && break; sleep 0.1; done
        dotnet "$0" --verbose --frames 100000 --seed 3 --size 540x960 --data-dir "$1" --screenshot "$2" & game=$!
        for i in $(seq 600); do grep -q "Change 2 pre state" "$1/logs/marlow.log" 2>/dev/null && break; sleep 0.1; done
        win=$(xdotool search --sync --pid $game | tail -1)
        xdotool windowactivate --sync "$win" key F11
        sleep 2
        kill -TERM $game; wait $game; rc=$?
        kill $wm
        exit $rc' "$root/src/Marlow.Desktop/bin/Debug/net10.0/Marlow.dll" "$data" "$out/$name.png" \
        >"$out/$name.log" 2>&1 || { echo "FAIL $name (see $out/$name.log)"; failed=1; return; }
    check "$name"
}

shoot loading  01-loading  540x960
shoot round    02-round    540x960
shoot aim      03-aim      540x960 --autoplay
shoot board    04-board    540x960
shoot round    05-hud-large 1080x1920
shoot menu     06-menu     540x960
shoot settings 07-settings 540x960
shoot evaluate 08-evaluate 540x960
shoot update   09-update   540x960
shoot notice   10-notice   540x960
shoot perfect  11-perfect  540x960
shoot redeem   12-redeem   540x960
shoot fruits   13-fruits   540x960
shoot history  14-history  540x960
shoot wheel       15-wheel       540x960
shoot wheel-spin  16-wheel-spin  540x960
shoot wheel-stop  17-wheel-stop  540x960
shoot wheel-lucky 18-wheel-lucky 540x960
shoot balls    19-balls    540x960
shoot getball  20-getball  540x960
shoot video    21-video    540x960
shoot newbie   22-newbie   540x960
shoot fresher  23-fresher  540x960
shoot huge     24-huge     540x960
shoot slotspin 25-slots-spinning 540x960
shoot slots    26-slots-prize    540x960
shoot oncemore 27-oncemore       540x960
shoot slotkey  28-slot-key       540x960
shoot ready    29-get-ready 540x960
shoot rewards  30-rewards  540x960
shoot ticker   31-ticker   540x960
shoot offline  32-offline  540x960 --server http://127.0.0.1:9
# Any window shape: the portrait field whole in the middle, bars of background around it.
shoot round    33-size-960x540   960x540
shoot round    34-size-400x1000  400x1000
shoot round    35-size-1080x1920 1080x1920
shoot_fullscreen 36-fullscreen-1920x1080 1920x1080

if [ -f "$out/04-board.png" ]; then
    python3 "$root/tools/greyscale_png.py" "$out/04-board.png" "$out/04-board-grey.png" && echo "wrote $out/04-board-grey.png"
fi
exit $failed
