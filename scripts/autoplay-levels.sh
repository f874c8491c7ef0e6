#!/usr/bin/env bash
# Lets the game play levels headless and sums up how they went:
#   scripts/autoplay-levels.sh [LEVELS] [-j JOBS]
# LEVELS is a list of numbers and ranges such as 1-90 (the default) or 1-5,12,40-42; JOBS is how
# many games run at once (default 4). Prints each level's result line (with any warning and
# error lines it logged) in level order, then the summary
#   levels won W of N, lost L, unfinished U
# A level that logged an error is named on the line before the summary. Exits 0 when every level
# finished without an error (lost ones included), 1 otherwise, 2 on a bad argument.
set -euo pipefail
cd "$(dirname "$0")/.."

levels_arg="1-90"
jobs=4
while [ $# -gt 0 ]; do
  case "$1" in
    -j) jobs="${2:-}"; shift 2 || { echo "-j needs a number" >&2; exit 2; } ;;
    -j*) jobs="${1#-j}"; shift ;;
    -h|--help) sed -n '2,9p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) levels_arg="$1"; shift ;;
  esac
done
if ! [[ "$jobs" =~ ^[1-9][0-9]*$ ]]; then echo "-j: \"$jobs\" is not a number of at least 1" >&2; exit 2; fi

levels=()
IFS=',' read -ra parts <<< "$levels_arg"
for part in "${parts[@]}"; do
  if [[ "$part" =~ ^([0-9]+)-([0-9]+)$ ]]; then
    from=${BASH_REMATCH[1]}; to=${BASH_REMATCH[2]}
  elif [[ "$part" =~ ^[0-9]+$ ]]; then
    from=$part; to=$part
  else
    echo "levels: \"$part\" is not a number or a range such as 1-90" >&2; exit 2
  fi
  if [ "$from" -lt 1 ] || [ "$to" -gt 90 ] || [ "$from" -gt "$to" ]; then
    echo "levels: \"$part\" is not within 1-90" >&2; exit 2
  fi
  for ((l = from; l <= to; l++)); do levels+=("$l"); done
done

dotnet build src/Ridgeline.Desktop -c Release -v quiet -nologo >/dev/null
dll=src/Ridgeline.Desktop/bin/Release/net10.0/Ridgeline.dll
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# One game per level; each writes its own file and exit code.
printf '%s\n' "${levels[@]}" | xargs -P "$jobs" -I{} sh -c \
  'dotnet "$1" --headless --autoplay --level "$2" >"$3/$2.out" 2>&1; echo $? >"$3/$2.code"' _ "$dll" {} "$work"

won=0; lost=0; unfinished=0; faulted=()
for l in "${levels[@]}"; do
  cat "$work/$l.out"
  code=$(cat "$work/$l.code" 2>/dev/null || echo 2)
  line=$(grep -m1 "^autoplay level $l:" "$work/$l.out" || true)
  case "$line" in
    *": won,"*) won=$((won + 1)) ;;
    *": lost,"*) lost=$((lost + 1)) ;;
    *) unfinished=$((unfinished + 1)) ;;
  esac
  if [ "$code" = 3 ] || { [ -z "$line" ] && [ "$code" != 2 ]; }; then faulted+=("$l"); fi
done
if [ ${#faulted[@]} -gt 0 ]; then echo "levels that logged errors: ${faulted[*]}"; fi
echo "levels won $won of ${#levels[@]}, lost $lost, unfinished $unfinished"
[ "$unfinished" -eq 0 ] && [ ${#faulted[@]} -eq 0 ]
