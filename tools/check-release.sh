#!/usr/bin/env bash
# Checks a Linux archive as a player gets it: unpacked into a clean folder whose path has a space, started through
# its launcher from another folder under a private virtual display, it must draw the main menu and exit 0; without
# a display it must give the game's own message. A Windows archive is not run here: it is checked for the
# database library of the review history.
#   tools/check-release.sh artifacts/vocabulo-<version>-linux-x64.tar.gz
#   tools/check-release.sh artifacts/vocabulo-<version>-win-x64.zip
set -uo pipefail
archive=$(readlink -f -- "${1:?usage: tools/check-release.sh ARCHIVE}")
[ -f "$archive" ] || { echo "check-release: no archive $archive" >&2; exit 1; }
if [[ $archive == *.zip ]]; then
  python3 - "$archive" <<'EOF' || { echo "check-release: FAILED: e_sqlite3.dll (the database library) is not beside Vocabulo.exe in the archive" >&2; exit 1; }
import sys, zipfile
names = set(zipfile.ZipFile(sys.argv[1]).namelist())
exes = [n for n in names if n.endswith("/Vocabulo.exe")]
sys.exit(0 if exes and all(e[: -len("Vocabulo.exe")] + "e_sqlite3.dll" in names for e in exes) else 1)
EOF
  echo "check-release: passed ($(basename "$archive"): the database library is beside the game; a Windows archive is not run here)"
  exit 0
fi
command -v Xvfb >/dev/null || { echo "check-release: Xvfb is not installed" >&2; exit 1; }

work=$(mktemp -d)
xvfb=
cleanup() {
  [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null
  rm -rf "$work"
}
trap cleanup EXIT
fail() { echo "check-release: FAILED: $*" >&2; exit 1; }

dest="$work/games folder"
data="$work/player data"
mkdir -p "$dest" "$work/elsewhere"
tar -xzf "$archive" -C "$dest" || fail "the archive does not unpack"
top=$(find "$dest" -mindepth 1 -maxdepth 1 -type d | head -n 1)
launcher="$top/vocabulo"
[ -x "$launcher" ] || fail "no executable launcher in the archive"
for f in vocabulo.desktop INSTALL.txt install.sh app/libraylib.so app/libe_sqlite3.so app/resources/settings.json; do
  [ -e "$top/$f" ] || fail "$f is missing from the archive"
done
for s in 16 24 32 48 64 128 256; do
  [ -s "$top/icons/hicolor/${s}x${s}/apps/vocabulo.png" ] || fail "the ${s}x${s} icon is missing"
done
grep -q '^Icon=vocabulo$' "$top/vocabulo.desktop" || fail "the desktop entry names no icon"
# one main category of the desktop-menu list, so that menus show the game once
main=$(grep '^Categories=' "$top/vocabulo.desktop" | cut -d= -f2 | tr ';' '\n' |
  grep -cxE 'AudioVideo|Audio|Video|Development|Education|Game|Graphics|Network|Office|Science|Settings|System|Utility')
[ "$main" = 1 ] || fail "the desktop entry names $main main categories, not one"
for f in THIRD-PARTY-NOTICES.txt licenses/raylib.txt licenses/raylib-cs.txt licenses/dotnet-LICENSE.txt \
  licenses/dotnet-ThirdPartyNotices.txt licenses/roboto-LICENSE.txt; do
  [ -s "$top/$f" ] || fail "$f is missing from the archive"
done
for f in createdump libmscordbi.so libmscordaccore.so System.Private.Xml.dll; do
  [ -e "$top/app/$f" ] && fail "app/$f is in the archive; the game does not use it"
done

# a private display: Xvfb picks a free number itself and reports it
Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$work/display" 2>"$work/xvfb.log" &
xvfb=$!
for _ in $(seq 100); do [ -s "$work/display" ] && break; sleep 0.1; done
[ -s "$work/display" ] || fail "Xvfb did not start: $(cat "$work/xvfb.log")"
display=:$(head -n 1 "$work/display")

cd "$work/elsewhere"
start=$(date +%s.%N)
DISPLAY=$display XAUTHORITY= "$launcher" --data-dir "$data" --frames 240 --no-audio --print-frame-stats \
  --screenshot "$data/menu.png" --screenshot-frame 230 >"$work/out.txt" 2>"$work/err.txt"
code=$?
end=$(date +%s.%N)
cat "$work/out.txt"
[ "$code" = 0 ] || fail "the game exited with $code: $(tail -n 5 "$work/err.txt")"
grep -q "Main menu drawn" "$work/err.txt" "$data/player.log" 2>/dev/null || fail "the main menu was not drawn"
[ "$(stat -c %s "$data/menu.png" 2>/dev/null || echo 0)" -gt 10000 ] || fail "no screenshot of the main menu"
if grep -q "Exception" "$work/err.txt"; then fail "an exception was reported: $(grep -m1 Exception "$work/err.txt")"; fi
grep -m1 "Main menu drawn" "$work/err.txt"
# the main menu opens the review history: a database the bundled library wrote
[ -e "$data/reviews.db" ] || fail "the main menu did not open the review history (no reviews.db)"
[ "$(head -c 15 "$data/reviews.db")" = "SQLite format 3" ] || fail "reviews.db is not a database"
if grep -q "Review history" "$work/err.txt"; then fail "the review history: $(grep -m1 "Review history" "$work/err.txt")"; fi
echo "run of 240 frames: $(echo "$end - $start" | bc 2>/dev/null || echo "?") s"

env -u DISPLAY -u WAYLAND_DISPLAY "$launcher" --data-dir "$data" --frames 5 >"$work/out.txt" 2>"$work/err.txt"
code=$?
[ "$code" = 1 ] || fail "without a display the game exited with $code"
grep -q "No display available" "$work/err.txt" || fail "without a display: $(cat "$work/err.txt")"
if grep -q "   at " "$work/err.txt"; then fail "without a display: a stack trace"; fi

echo "check-release: passed ($(basename "$archive"))"
