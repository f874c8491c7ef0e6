#!/usr/bin/env bash
# Installs the system packages the game needs, only those missing.
#   install-deps.sh play   - what the window, input and sound need
#   install-deps.sh test   - the above plus a virtual X server for the screenshot tests and
#                            PostgreSQL for the server's store tests
set -euo pipefail
mode="${1:-play}"

pkgs=(libgl1 libgl1-mesa-dri libglx-mesa0 libxcursor1 libxrandr2 libxinerama1 libxi6 libxkbcommon0 libasound2)
if [ "$mode" = "test" ]; then
  pkgs+=(xvfb xauth xdotool postgresql)
fi

missing=()
for p in "${pkgs[@]}"; do
  # libasound2 is called libasound2t64 on newer releases; accept either.
  if dpkg -s "$p" >/dev/null 2>&1 || { [ "$p" = libasound2 ] && dpkg -s libasound2t64 >/dev/null 2>&1; }; then
    continue
  fi
  missing+=("$p")
done

if ! command -v dotnet >/dev/null 2>&1; then
  echo "The .NET 10 SDK is needed: https://dotnet.microsoft.com/download (or your distribution's dotnet-sdk-10.0 package)." >&2
  exit 1
fi

[ ${#missing[@]} -eq 0 ] && exit 0

sudo_cmd=()
if [ "$(id -u)" -ne 0 ]; then sudo_cmd=(sudo); fi
echo "Installing: ${missing[*]}"
export DEBIAN_FRONTEND=noninteractive
"${sudo_cmd[@]}" apt-get update -qq || true
resolved=()
for p in "${missing[@]}"; do
  if [ "$p" = libasound2 ] && ! apt-cache show libasound2 >/dev/null 2>&1; then p=libasound2t64; fi
  resolved+=("$p")
done
"${sudo_cmd[@]}" apt-get install -y -qq --no-install-recommends "${resolved[@]}"
