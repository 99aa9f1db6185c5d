#!/usr/bin/env bash
# Refreshes the README's pictures in docs/images/: builds the desktop, plays the game through its control channel
# (real clicks with xdotool, under Xvfb when no display is set) on a fresh data folder, and writes small PNGs.
# Needs what the window tests need (Xvfb, xdotool, the fonts) and ImageMagick's `convert` to shrink the shots.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
out="$root/docs/images"
mkdir -p "$out"
for tool in xdotool convert; do
    command -v "$tool" >/dev/null || { echo "screenshots: '$tool' is needed" >&2; exit 1; }
done

dotnet build src/Ferrum.Desktop -c Release -warnaserror >/dev/null
exe="$root/src/Ferrum.Desktop/bin/Release/net10.0/Ferrum.Desktop.dll"

work=$(mktemp -d)
xvfb_pid=""
desk_pid=""
cleanup() {
    local rc=$?
    [ -n "$desk_pid" ] && kill "$desk_pid" 2>/dev/null
    [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null
    if [ "$rc" -eq 0 ]; then rm -rf "$work"; else echo "screenshots: the desktop's log is kept in $work/desktop.log" >&2; fi
}
trap cleanup EXIT
if [ -z "${DISPLAY:-}" ]; then
    for n in $(seq 140 170); do
        if [ ! -e "/tmp/.X11-unix/X$n" ] && [ ! -e "/tmp/.X$n-lock" ]; then
            Xvfb ":$n" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
            xvfb_pid=$!
            export DISPLAY=":$n"
            break
        fi
    done
    for _ in $(seq 1 50); do [ -e "/tmp/.X11-unix/X${DISPLAY#:}" ] && break; sleep 0.1; done
fi
# The fresh device account starts past the tutorial battle, so the login leads to the main panel.
export LIBGL_ALWAYS_SOFTWARE=1 FERRUM_PERSISTENT_DATA_PATH="$work/data" FERRUM_NEW_ACCOUNT_NEWBIE_STEP=6

# The coprocess's pipes reach command substitutions but not pipelines, so answers are never piped.
# One run of the desktop per picture group; the first run's download stays in the data folder.
start() {
    coproc DESK { exec dotnet "$exe" --control 2>>"$work/desktop.log"; }
    desk_pid=$DESK_PID
    ask "wait 2" >/dev/null
    win=$(xdotool search --sync --pid "$desk_pid" --name Ferrum | head -n 1)
}
ask() {
    local reply
    [ -n "${DESK[1]:-}" ] || { echo "screenshots: the desktop quit before '$1'" >&2; tail -n 20 "$work/desktop.log" >&2; exit 1; }
    printf '%s\n' "$1" >&"${DESK[1]}"
    IFS= read -r -t 300 reply <&"${DESK[0]}" || { echo "screenshots: no answer to '$1'" >&2; tail -n 20 "$work/desktop.log" >&2; exit 1; }
    printf '%s\n' "$reply"
}
expect() {
    local got
    got=$(ask "$1")
    [ "$got" = "$2" ] || { echo "screenshots: '$1' answered '$got', not '$2'" >&2; tail -n 20 "$work/desktop.log" >&2; exit 1; }
}
click() {
    local x y w h
    read -r _ x y w h <<<"$(ask "where $1")"
    [ -n "${h:-}" ] || { echo "screenshots: '$1' is not on screen" >&2; exit 1; }
    xdotool mousemove --window "$win" "$(printf '%.0f' "$(echo "$x + $w / 2" | bc -l)")" "$(printf '%.0f' "$(echo "$y + $h / 2" | bc -l)")"
    ask "wait 3" >/dev/null
    xdotool mousedown 1
    ask "wait 6" >/dev/null
    xdotool mouseup 1
    ask "wait 3" >/dev/null
}
shot() {
    ask "shot $work/$1.png" >/dev/null
    convert "$work/$1.png" -resize 640x360 -strip -colors 256 "PNG8:$out/$1.png"
    echo "wrote docs/images/$1.png"
}
stop() {
    ask "quit" >/dev/null || true
    wait "$desk_pid" 2>/dev/null || true
    desk_pid=""
}

panel="UI/NormalLayer/NUI_MainUIPanel(Clone)"
to_main() {
    expect "await UI/BGLayer/NUI_LoginPanel(Clone)/ButtonLogin 120" found
    ask "wait 30" >/dev/null
    [ "${1:-}" = shoot ] && shot login
    click "UI/BGLayer/NUI_LoginPanel(Clone)/ButtonLogin"
    expect "await $panel 120" found
    ask "wait 90" >/dev/null
}

start
expect "await UI/TopLayer/MessageParent/NUI_MessageBoxPanel(Clone)/Panel/ButtonConfirm 120" found
click "UI/TopLayer/MessageParent/NUI_MessageBoxPanel(Clone)/Panel/ButtonConfirm"
to_main shoot
shot main-panel
click "$panel/ButtonQuest"
for _ in $(seq 1 600); do
    state=$(ask battle)
    [[ "$state" =~ clock=([0-9]+) ]] && [ "${BASH_REMATCH[1]}" -ge 22000 ] && break
    ask "wait 10" >/dev/null
done
shot quest-battle
stop

start
to_main
click "$panel/ButtonMap"
expect "await BigMap/PlayerCityGroup/map_city_lv1(Clone)(Clone) 120" found
ask "wait 60" >/dev/null
shot world-map
stop

start
to_main
click "$panel/RightBar/ButtonGacha"
expect "await UI/NormalLayer/NUI_GachaPanel(Clone)/ButtonDraw10 60" found
ask "wait 30" >/dev/null
shot gacha
stop
