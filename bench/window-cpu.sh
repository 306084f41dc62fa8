#!/usr/bin/env bash
# The App window's CPU on the notice screen and on the hall against a bare Raylib-cs window of the same size, each
# in its own process under one private virtual X server (the window tests' kind): bash bench/window-cpu.sh [seconds]
set -euo pipefail
cd "$(dirname "$0")/.."
seconds="${1:-10}"
dotnet build bench/Game.Bench -c Release -m:4 -v:q -nologo >/dev/null
display=":$((150 + $$ % 80))"
Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
server=$!
trap 'kill "$server"' EXIT
sleep 1
run() { DISPLAY="$display" dotnet bench/Game.Bench/bin/Release/net10.0/Game.Bench.dll window-cpu "$@" 2>/dev/null | grep '^//'; }
notice=$(run notice "$seconds")
echo "$notice"
size=$(echo "$notice" | sed -n 's/.*window \([0-9]*\)x\([0-9]*\).*/\1 \2/p' | tail -1)
run bare $size "$seconds" plain
run bare $size "$seconds" msaa
run hall "$seconds"
