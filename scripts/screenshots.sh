#!/usr/bin/env bash
# Writes the same set of screenshots every time, and a contact sheet of them, so a change to the
# look can be compared side by side with an earlier run:
#   scripts/screenshots.sh [OUT_DIR]           (default: screenshots/)
# Each battlefield from the vantage in each of its looks, scoped onto a soldier, a head shot, the
# kill camera, a barrel blast. Runs under the display in $DISPLAY, or starts its own virtual one. Needs
# ImageMagick for the sheet (installed when missing).
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-screenshots}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"

dotnet build src/Ridgeline.Desktop -c Release -v quiet -nologo >/dev/null
game=(dotnet src/Ridgeline.Desktop/bin/Release/net10.0/Ridgeline.dll)

xvfb_pid=""
if [ -z "${DISPLAY:-}" ]; then
  bash scripts/install-deps.sh test
  export DISPLAY=:97
  Xvfb "$DISPLAY" -screen 0 1280x720x24 -noreset >/dev/null 2>&1 &
  xvfb_pid=$!
  for _ in $(seq 50); do [ -e /tmp/.X11-unix/X97 ] && break; sleep 0.1; done
fi
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true; }
trap cleanup EXIT

if ! command -v montage >/dev/null 2>&1; then
  sudo_cmd=(); [ "$(id -u)" -ne 0 ] && sudo_cmd=(sudo)
  "${sudo_cmd[@]}" apt-get install -y -qq --no-install-recommends imagemagick >/dev/null
fi

profile="$(mktemp -d)"
# name | arguments. Levels: 1 desert outpost, 6 mountain pass, 9 harbour.
shots=(
  "desert_noon|--level 1 --look 0 --demo vantage"
  "desert_dusk|--level 1 --look 1 --demo vantage"
  "desert_haze|--level 1 --look 2 --demo vantage"
  "pass_noon|--level 6 --look 0 --demo vantage"
  "pass_dusk|--level 6 --look 1 --demo vantage"
  "pass_haze|--level 6 --look 2 --demo vantage"
  "harbour_noon|--level 9 --look 0 --demo vantage"
  "harbour_dusk|--level 9 --look 1 --demo vantage"
  "harbour_haze|--level 9 --look 2 --demo vantage"
  "scope_soldier|--level 1 --look 0 --demo soldier"
  "head_shot|--level 6 --look 0 --demo headshot"
  "kill_camera|--level 1 --look 0 --demo golden"
  "blast|--level 1 --look 1 --demo blast"
)
# One at a time: game windows sharing a display take the focus from each other, and a window
# that loses it pauses the mission.
for entry in "${shots[@]}"; do
  name="${entry%%|*}"
  read -r -a args <<<"${entry#*|}"
  "${game[@]}" "${args[@]}" --profile "$profile/$name" --screenshot "$out/$name.png" >"$out/$name.log" 2>&1 \
      || echo "screenshot $name failed (see $out/$name.log)" >&2
done
rm -rf "$profile"

files=()
for entry in "${shots[@]}"; do
  name="${entry%%|*}"
  [ -f "$out/$name.png" ] && files+=("$out/$name.png")
done
montage "${files[@]}" -font src/Ridgeline.Desktop/assets/fonts/DejaVuSans.ttf -tile 3x -geometry 640x360+4+4 -background '#202020' -fill white -pointsize 18 \
  -set label '%t' "$out/contact_sheet.png"
echo "contact sheet: $out/contact_sheet.png (${#files[@]} shots)"
