#!/usr/bin/env bash
# CI's check of what players get: build the package and the archive, install the package with apt,
# start the installed game from its desktop entry under Xvfb with a fresh home, check that its window
# drew the main menu and that it saved into that home, then remove the package again.
# Run as root (CI) or with sudo. Exit 0 only when every step passed.
set -uo pipefail
cd "$(dirname "$0")/.."
root=$PWD
if [ "$(id -u)" = 0 ]; then sudo=""; else sudo="sudo"; fi

fail() { echo "PACKAGE CHECK FAILED: $*" >&2; exit 1; }

work=$(mktemp -d)
installed=0
# Packages apt brings in with ours (its Depends and Recommends) are removed with it, and only those.
pulled_in() { comm -13 "$work/before.txt" <(dpkg-query -W -f='${Package}\n' | sort) | grep -vx kestryn; }
cleanup() {
  # The package never stays on the machine, whatever failed.
  if [ "$installed" = 1 ]; then
    DEBIAN_FRONTEND=noninteractive $sudo apt-get purge -y -qq kestryn $(pulled_in) >/dev/null 2>&1 || true
  fi
  rm -rf "$work"
}
trap cleanup EXIT

echo "== package: build"
bash packaging/build.sh || fail "packaging/build.sh"
debs=("$root"/dist/kestryn_*_amd64.deb)
[ ${#debs[@]} = 1 ] && [ -f "${debs[0]}" ] || fail "expected one dist/kestryn_*_amd64.deb, found: ${debs[*]}"
deb=${debs[0]}
version=$(dpkg-deb -f "$deb" Version)
[ -f "$root/dist/kestryn-$version-linux-x64.tar.gz" ] || fail "no dist/kestryn-$version-linux-x64.tar.gz"
tar -tzf "$root/dist/kestryn-$version-linux-x64.tar.gz" "kestryn-$version/bin/kestryn" "kestryn-$version/INSTALL" \
  "kestryn-$version/share/applications/kestryn.desktop" >/dev/null || fail "the archive lacks its launcher, INSTALL or entry"

echo "== package: install $(basename "$deb")"
if dpkg -s kestryn >/dev/null 2>&1; then fail "a kestryn package is installed already; remove it first"; fi
dpkg-query -W -f='${Package}\n' | sort >"$work/before.txt"
installed=1
cd "$(dirname "$deb")"
if ! DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "./$(basename "$deb")" >"$work/apt.log" 2>&1; then
  # The package lists may be missing or old on a fresh machine: update them once and try again.
  $sudo apt-get update -qq >/dev/null 2>&1 || true
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "./$(basename "$deb")" >"$work/apt.log" 2>&1 \
    || { cat "$work/apt.log" >&2; fail "apt-get install ./$(basename "$deb")"; }
fi
cd "$root"
[ "$(dpkg-query -W -f='${Status} ${Version}' kestryn)" = "install ok installed $version" ] || fail "dpkg does not list kestryn $version as installed"
for f in /usr/lib/kestryn/kestryn /usr/games/kestryn /usr/share/applications/kestryn.desktop \
         /usr/share/metainfo/com.kestryn.chess.metainfo.xml /usr/share/icons/hicolor/48x48/apps/kestryn.png \
         /usr/share/icons/hicolor/512x512/apps/kestryn.png /usr/share/doc/kestryn/copyright; do
  [ -e "$f" ] || fail "$f is not installed"
done
desktop-file-validate /usr/share/applications/kestryn.desktop || fail "the installed entry does not validate"

# A player's PATH (root's lacks /usr/games), and nothing of this machine's .NET: the build is self-contained.
player_path=/usr/local/bin:/usr/bin:/bin:/usr/local/games:/usr/games
got=$(env -i PATH=$player_path HOME="$work" kestryn --version) || fail "kestryn --version does not run from the PATH"
[ "$got" = "kestryn $version" ] || fail "kestryn --version says \"$got\", expected \"kestryn $version\""

echo "== package: start the installed game from its desktop entry"
exec_line=$(sed -n 's/^Exec=//p' /usr/share/applications/kestryn.desktop | head -1)
[ -n "$exec_line" ] || fail "the entry has no Exec line"
# No field codes (%f, %u) in our entry: the line is a command as it stands.
read -r -a cmd <<<"$exec_line"
home=$work/home
mkdir -p "$home"
# A few seconds, then the game takes its own screenshot and ends; the status file names the screen.
# -noreset: Xvfb otherwise resets when its last client leaves, and the game's display probe is that
# client for a moment; a window opened during the reset fails.
env -i PATH=$player_path HOME="$home" LANG=C.UTF-8 ALSOFT_DRIVERS=null \
  timeout 180 xvfb-run -a -s "-screen 0 1280x720x24 -noreset" "${cmd[@]}" --seconds 8 \
  --screenshot "$work/menu.png" --status-file "$work/screen" >"$work/run.log" 2>&1
rc=$?
sed 's/^/  game: /' "$work/run.log"
[ "$rc" = 0 ] || fail "the installed game exited with $rc"
# The installed game must take input as events, like the one the tests run.
grep -q "input is polled per frame" "$work/run.log" && fail "the installed game could not chain the window's input callbacks"
screen=$(cat "$work/screen" 2>/dev/null)
[ "$screen" = "MainMenu" ] || fail "the game's screen was \"$screen\", not MainMenu"
python=$(command -v /usr/bin/python3 || command -v python3) || fail "python3 is needed to read the screenshot"
"$python" packaging/menu_check.py "$work/menu.png" || fail "the window did not show the main menu"
[ -s "$home/.config/kestryn/prefs.json" ] || fail "the game saved nothing to the fresh home's ~/.config/kestryn/prefs.json"

echo "== package: remove"
extra=$(pulled_in | tr '\n' ' ')
[ -n "$extra" ] && echo "   with what apt brought in for it: $extra"
DEBIAN_FRONTEND=noninteractive $sudo apt-get purge -y -qq kestryn $extra >"$work/apt.log" 2>&1 || { cat "$work/apt.log" >&2; fail "apt-get purge kestryn"; }
installed=0
dpkg -s kestryn >/dev/null 2>&1 && fail "kestryn is still installed after the purge"
for f in /usr/lib/kestryn /usr/games/kestryn /usr/share/applications/kestryn.desktop /usr/share/metainfo/com.kestryn.chess.metainfo.xml; do
  [ -e "$f" ] && fail "$f is left after the purge"
done
echo "package check: built, installed, started from its entry to the main menu, removed ($(basename "$deb"))"
