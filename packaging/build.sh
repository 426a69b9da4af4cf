#!/usr/bin/env bash
# Builds what players get, from a clone with the .NET SDK on Debian:
#   dist/kestryn_VERSION_amd64.deb         the Debian package
#   dist/kestryn-VERSION-linux-x64.tar.gz  the same build for other distributions
#   dist/kestryn-VERSION-main-menu.png     the store screenshot, taken by the game itself
# The Debian tools it uses (gcc as the native compiler's linker, dpkg-shlibdeps, lintian,
# desktop-file-validate, appstreamcli, Xvfb) are installed first when missing. A failed check stops the build with a message and a non-zero exit.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD

# Where the project lives on the web: the AppStream data points there for its screenshot.
HOMEPAGE=${KESTRYN_HOMEPAGE:-https://kestryn.example.org}
MAINTAINER=${KESTRYN_MAINTAINER:-Kestryn developers <kestryn@example.org>}
RID=linux-x64

say() { echo "build.sh: $*"; }
fail() { echo "build.sh: FAILED: $*" >&2; exit 1; }

# --- tools ---------------------------------------------------------------------------------------
need=()
for p in gcc libc6-dev binutils dpkg-dev lintian desktop-file-utils appstream xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 fontconfig fonts-dejavu-core; do
  dpkg -s "$p" >/dev/null 2>&1 || need+=("$p")
done
if [ ${#need[@]} -gt 0 ]; then
  say "installing ${need[*]}"
  if [ "$(id -u)" = 0 ]; then sudo=""; else sudo="sudo"; fi
  $sudo apt-get update -qq || true
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null \
    || fail "could not install ${need[*]}"
fi
command -v dotnet >/dev/null || fail "the .NET SDK (dotnet) is not on the PATH"

VERSION=$(dotnet msbuild src/Kestryn.Desktop/Kestryn.Desktop.csproj -getProperty:Version | tr -d '[:space:]')
[[ "$VERSION" =~ ^[0-9]+\.[0-9]+\.[0-9]+$ ]] || fail "no version in Directory.Build.props (got \"$VERSION\")"
# Dates in the package come from the last commit, so the same commit builds the same files.
export SOURCE_DATE_EPOCH=${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct 2>/dev/null || date +%s)}
say "version $VERSION"

dist=$root/dist
stage=$dist/stage
rm -rf "$stage" "$dist"/kestryn_*_amd64.deb "$dist"/kestryn-*-linux-x64.tar.gz "$dist"/kestryn-*-main-menu.png
mkdir -p "$stage"

# --- the natively compiled build -------------------------------------------------------------------
# The game, the parts of the runtime and of ASP.NET Core (the in-process score service) it uses are
# compiled to one native executable: no JIT and no framework assemblies to map at start, which saves
# resident memory and start-up time. The game's operations called by name stay callable: component types
# keep their members for reflection (see Component), and the analysers report anything else in the build.
# KESTRYN_BUILD=r2r builds the previous form instead (self-contained ReadyToRun, JIT-backed), for
# comparison.
app=$stage/app
build_kind=${KESTRYN_BUILD:-native}
if [ "$build_kind" = r2r ]; then
  say "publishing (self-contained, ReadyToRun)"
  dotnet publish src/Kestryn.Desktop/Kestryn.Desktop.csproj -c Release -r $RID --self-contained true \
    -p:PublishReadyToRun=true -p:DebugType=portable -o "$app" -v quiet -nologo \
    || fail "dotnet publish"
  # The stand-alone service's own launcher is for servers, not players; the game loads its library.
  rm -f "$app/Kestryn.Services" "$app/Kestryn.Services.runtimeconfig.json"
  # The runtime's LTTng trace provider links to liblttng-ust, which players do not have.
  rm -f "$app/libcoreclrtraceptprovider.so"
else
  [ "$build_kind" = native ] || fail "KESTRYN_BUILD is \"$build_kind\", not native or r2r"
  say "publishing (natively compiled)"
  log=$stage/publish.log
  dotnet publish src/Kestryn.Desktop/Kestryn.Desktop.csproj -c Release -r $RID --self-contained true \
    -p:PublishAot=true -p:CppCompilerAndLinker=gcc -p:StripSymbols=true \
    -o "$app" -nologo -v quiet -clp:NoSummary >"$log" 2>&1 \
    || { cat "$log" >&2; fail "dotnet publish (native)"; }
  # Every trim or native-compilation warning is a fault to fix, not to ship.
  if grep -E "warning (IL[0-9]+|SYSLIB[0-9]+)" "$log" >&2; then fail "the native compilation warns (above)"; fi
  # Symbols (kept apart by the compiler), the managed projects' debug files and the service's
  # runtime settings are of no use to a native executable.
  rm -f "$app"/*.dbg "$app"/*.pdb "$app"/*.runtimeconfig.json "$app"/*.deps.json "$app/Kestryn.Services"
fi
# The launcher carries the player's name; a ReadyToRun launcher finds Kestryn.Desktop.dll by the name
# built into it, a native one is the whole program.
mv "$app/Kestryn.Desktop" "$app/kestryn"
# Debug data of the two native libraries that come unstripped (raylib, SQLite) is dropped, as Debian's own
# packaging does. raylib keeps its symbol table: the game finds the window library's unexported entry
# points there to take input as events (without it a click shorter than a frame is lost).
strip --strip-unneeded --remove-section=.comment --remove-section=.note "$app/libe_sqlite3.so"
strip --strip-debug --remove-section=.comment "$app/libraylib.so"
readelf -S "$app/libraylib.so" | grep -q '\.symtab' || fail "libraylib.so lost its symbol table"
find "$app" -type d -exec chmod 755 {} +
find "$app" -type f -exec chmod 644 {} +
chmod 755 "$app/kestryn"
[ ! -e "$app/createdump" ] || chmod 755 "$app/createdump"

got=$("$app/kestryn" --version) || fail "the build does not start: kestryn --version"
[ "$got" = "kestryn $VERSION" ] || fail "kestryn --version says \"$got\", expected \"kestryn $VERSION\""

# --- icons, desktop entry, AppStream data, screenshot ---------------------------------------------
share=$stage/share
mkdir -p "$share/applications" "$share/icons" "$share/metainfo" "$share/man/man6"
"$app/kestryn" --write-icons "$share/icons" >/dev/null || fail "kestryn --write-icons"
for s in 16 22 24 32 48 64 128 256 512; do
  [ -s "$share/icons/hicolor/${s}x${s}/apps/kestryn.png" ] || fail "icon ${s}x${s} missing"
done
install -m 644 packaging/kestryn.desktop "$share/applications/kestryn.desktop"
desktop-file-validate "$share/applications/kestryn.desktop" || fail "desktop-file-validate"

# The game takes its own screenshot: the main menu of a first start, in a private home.
shot=$dist/kestryn-$VERSION-main-menu.png
scratch=$(mktemp -d)
trap 'rm -rf "$scratch"' EXIT
say "taking the screenshot under Xvfb"
# -noreset: Xvfb otherwise resets when its last client leaves, and the game's display probe is that
# client for a moment; a window opened during the reset fails.
HOME=$scratch XDG_CONFIG_HOME=$scratch/config XDG_DATA_HOME=$scratch/data timeout 180 \
  xvfb-run -a -s "-screen 0 1280x720x24 -noreset" "$app/kestryn" --no-audio --seconds 7 --screenshot "$shot" \
  --status-file "$scratch/screen" >"$scratch/shot.log" 2>&1 \
  || { cat "$scratch/shot.log" >&2; fail "the build did not run under Xvfb"; }
[ "$(cat "$scratch/screen" 2>/dev/null)" = "MainMenu" ] || { cat "$scratch/shot.log" >&2; fail "the screenshot run did not reach the main menu"; }
[ -s "$shot" ] || fail "no screenshot written"

metainfo=$share/metainfo/com.kestryn.chess.metainfo.xml
sed -e "s|@HOMEPAGE@|$HOMEPAGE|g" -e "s|@VERSION@|$VERSION|g" \
    -e "s|@DATE@|$(date -u -d "@$SOURCE_DATE_EPOCH" +%Y-%m-%d)|g" \
    packaging/com.kestryn.chess.metainfo.xml.in >"$metainfo"
chmod 644 "$metainfo"
# No network here: the screenshot's and homepage's addresses are where they will be published.
appstreamcli validate --no-net --explain "$metainfo" || fail "appstreamcli validate"

sed -e "s|@VERSION@|$VERSION|g" -e "s|@DATE@|$(date -u -d "@$SOURCE_DATE_EPOCH" +%Y-%m-%d)|g" \
  packaging/debian/kestryn.6 | gzip -9n >"$share/man/man6/kestryn.6.gz"
chmod 644 "$share/man/man6/kestryn.6.gz"

# --- the Debian package ----------------------------------------------------------------------------
pkg=$stage/deb
mkdir -p "$pkg/DEBIAN" "$pkg/usr/lib" "$pkg/usr/games" "$pkg/usr/share/doc/kestryn" "$pkg/usr/share/lintian/overrides"
cp -a "$app" "$pkg/usr/lib/kestryn"
# Debian keeps games' commands in /usr/games, which is on every user's PATH.
ln -s ../lib/kestryn/kestryn "$pkg/usr/games/kestryn"
cp -a "$share/applications" "$share/icons" "$share/metainfo" "$share/man" "$pkg/usr/share/"
install -m 644 packaging/debian/copyright "$pkg/usr/share/doc/kestryn/copyright"
{
  echo "kestryn ($VERSION) stable; urgency=medium"
  echo
  echo "  * Release $VERSION."
  echo
  echo " -- $MAINTAINER  $(date -u -R -d "@$SOURCE_DATE_EPOCH")"
} | gzip -9n >"$pkg/usr/share/doc/kestryn/changelog.gz"
chmod 644 "$pkg/usr/share/doc/kestryn/changelog.gz"
install -m 644 packaging/debian/lintian-overrides "$pkg/usr/share/lintian/overrides/kestryn"

# Libraries the ELF files link to, as dpkg-shlibdeps finds them, and those raylib, the audio and the
# font lookup open at run time by name (GLFW's X11 and GL, ALSA, fontconfig's fc-match).
mkdir -p "$stage/shlibs/debian"
printf 'Source: kestryn\n\nPackage: kestryn\nArchitecture: amd64\n' >"$stage/shlibs/debian/control"
elfs=$(cd "$pkg" && find usr/lib/kestryn -type f \( -name '*.so' -o -name kestryn -o -name createdump \) | sort)
linked=$(cd "$stage/shlibs" && dpkg-shlibdeps -O --ignore-missing-info $(for f in $elfs; do echo "-e$pkg/$f"; done) 2>/dev/null \
  | sed -n 's/^shlibs:Depends=//p')
[ -n "$linked" ] || fail "dpkg-shlibdeps found no dependencies"
opened="libgl1, libx11-6, libxrandr2, libxinerama1, libxcursor1, libxi6, libxext6, libxrender1, libasound2 | libasound2t64, libssl3 | libssl3t64, fontconfig, fonts-dejavu-core"
installed_kb=$(du -sk --exclude=DEBIAN "$pkg" | cut -f1)
sed -e "s#@VERSION@#$VERSION#g" -e "s#@DEPENDS@#$linked, $opened#" -e "s#@INSTALLED_SIZE@#$installed_kb#" \
    -e "s#@MAINTAINER@#$MAINTAINER#" -e "s#@HOMEPAGE@#$HOMEPAGE#" packaging/debian/control.in >"$pkg/DEBIAN/control"
(cd "$pkg" && find usr -type f -print0 | LC_ALL=C sort -z | xargs -0 md5sum) >"$pkg/DEBIAN/md5sums"
chmod 644 "$pkg/DEBIAN/md5sums"
deb=$dist/kestryn_${VERSION}_amd64.deb
say "building $(basename "$deb")"
dpkg-deb --root-owner-group -Zxz --build "$pkg" "$deb" >/dev/null || fail "dpkg-deb"
say "lintian"
lintian --fail-on error --tag-display-limit 0 "$deb" || fail "lintian reports errors"

# --- the release archive ---------------------------------------------------------------------------
top=kestryn-$VERSION
arc=$stage/arc/$top
mkdir -p "$arc/bin" "$arc/lib" "$arc/share"
cp -a "$app" "$arc/lib/kestryn"
ln -s ../lib/kestryn/kestryn "$arc/bin/kestryn"
cp -a "$share/applications" "$share/icons" "$share/metainfo" "$share/man" "$arc/share/"
sed "s|@VERSION@|$VERSION|g" packaging/INSTALL >"$arc/INSTALL"
install -m 644 packaging/debian/copyright "$arc/COPYRIGHT"
tarball=$dist/kestryn-$VERSION-linux-x64.tar.gz
tar -C "$stage/arc" --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$SOURCE_DATE_EPOCH" -cf - "$top" \
  | gzip -9n >"$tarball"

# KEEP_STAGE=1 keeps the unpacked build in dist/stage/app (packaging/measure-startup.sh times it).
[ "${KEEP_STAGE:-0}" = 1 ] || rm -rf "$stage"
say "wrote:"
ls -l "$deb" "$tarball" "$shot" | sed 's/^/  /'
