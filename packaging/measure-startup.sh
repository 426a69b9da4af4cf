#!/usr/bin/env bash
# Start-up figures of what players get beside the developer command, under one Xvfb:
#   exec -> the game's window is mapped, exec -> the main menu is the current screen (and drawn),
# for the self-contained build (dist/stage/app from build.sh, or DIR given with --app), for
# `dotnet run --project src/Kestryn.Desktop -c Release` (already built: what a developer waits for each
# time), and for the framework-dependent build started with `dotnet Kestryn.Desktop.dll`.
# With --cold the page cache is dropped before each run (needs root), as after a reboot.
# Prints one line per run and the median per variant; asserts nothing.
#
#   packaging/measure-startup.sh [--runs N] [--cold] [--app DIR] [--only NAME]
set -euo pipefail
cd "$(dirname "$0")/.."
runs=5 cold=0 app=dist/stage/app only=""
while [ $# -gt 0 ]; do
  case $1 in
    --runs) runs=$2; shift 2 ;;
    --cold) cold=1; shift ;;
    --app) app=$2; shift 2 ;;
    --only) only=$2; shift 2 ;;
    *) echo "usage: $0 [--runs N] [--cold] [--app DIR] [--only self-contained|dotnet-run|dotnet-dll]" >&2; exit 2 ;;
  esac
done
command -v xdotool >/dev/null || { echo "xdotool is needed (apt-get install xdotool)" >&2; exit 2; }
[ -x "$app/kestryn" ] || { echo "no self-contained build in $app: run packaging/build.sh with KEEP_STAGE=1, or pass --app" >&2; exit 2; }

work=$(mktemp -d)
Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp -noreset 3>"$work/display" 2>/dev/null &
xvfb=$!
trap 'kill $xvfb 2>/dev/null; rm -rf "$work"' EXIT
for _ in $(seq 1 200); do [ -s "$work/display" ] && break; sleep 0.02; done
export DISPLAY=:$(cat "$work/display")

dotnet build src/Kestryn.Desktop -c Release -v quiet -nologo >/dev/null
dll=src/Kestryn.Desktop/bin/Release/net10.0/Kestryn.Desktop.dll

now_ms() { echo $(( $(date +%s%N) / 1000000 )); }

# One run: prints "map_ms menu_ms".
run_once() {
  local status=$work/status prefs=$work/prefs
  rm -rf "$status" "$prefs"; mkdir -p "$prefs"
  if [ "$cold" = 1 ]; then sync; echo 3 >/proc/sys/vm/drop_caches; fi
  local t0 map=-1 menu=-1
  t0=$(now_ms)
  # Its own session, so the whole tree (dotnet run and the game under it) ends together.
  setsid "$@" --no-audio --prefs-dir "$prefs" --status-file "$status" --seconds 12 >/dev/null 2>&1 &
  local pid=$!
  while kill -0 $pid 2>/dev/null; do
    if [ $map -lt 0 ] && xdotool search --onlyvisible --name '^Kestryn$' >/dev/null 2>&1; then map=$(( $(now_ms) - t0 )); fi
    if [ $menu -lt 0 ] && [ "$(cat "$status" 2>/dev/null)" = MainMenu ]; then menu=$(( $(now_ms) - t0 )); fi
    [ $map -ge 0 ] && [ $menu -ge 0 ] && break
    sleep 0.01
  done
  kill -- -$pid 2>/dev/null; wait $pid 2>/dev/null || true
  echo "$map $menu"
}

median() { sort -n | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR + 1) / 2] : int((a[NR / 2] + a[NR / 2 + 1]) / 2)}'; }

measure() {
  local name=$1; shift
  [ -n "$only" ] && [ "$only" != "$name" ] && return
  "$@" --version >/dev/null 2>&1 || true   # one untimed start, so the first timed one is not also the first ever
  : >"$work/$name"
  for i in $(seq 1 "$runs"); do
    read -r map menu < <(run_once "$@")
    echo "$name run $i: window mapped ${map} ms, main menu ${menu} ms"
    echo "$map $menu" >>"$work/$name"
  done
  echo "$name median of $runs$([ $cold = 1 ] && echo ", page cache dropped before each"): window mapped $(cut -d' ' -f1 "$work/$name" | median) ms, main menu $(cut -d' ' -f2 "$work/$name" | median) ms"
}

echo "load before: $(cut -d' ' -f1-3 /proc/loadavg) on $(nproc) cores"
measure self-contained "$app/kestryn"
measure dotnet-dll dotnet "$dll"
measure dotnet-run dotnet run --project src/Kestryn.Desktop -c Release --no-launch-profile --
echo "load after: $(cut -d' ' -f1-3 /proc/loadavg)"
echo "size on disk: self-contained build $(du -sh "$app" | cut -f1) ($(find "$app" -type f | wc -l) files)"
for f in dist/kestryn_*_amd64.deb dist/kestryn-*-linux-x64.tar.gz; do [ -f "$f" ] && echo "  $(basename "$f"): $(du -h "$f" | cut -f1)"; done
true
