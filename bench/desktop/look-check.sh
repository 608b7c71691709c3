#!/usr/bin/env bash
# The same facility views drawn two ways by the real program, compared pixel by pixel (bench/desktop/png-diff.py):
# by default the light per vertex (what the game does) against the light per pixel (the reference). Any two
# environments or option sets can be compared instead:
#
#   bench/desktop/look-check.sh [--a "VAR=1 ..."] [--b "VAR=1 ..."] [--a-args "..."] [--b-args "..."] [--keep DIR]
#
# Views: the exit door from two sides and an item's chest (still, so two runs show the same thing), as in
# bench/RESULTS.md's picture check.
set -euo pipefail
cd "$(dirname "$0")/../.."

a_env="" b_env="CAGEBREAK_PER_PIXEL_LIGHT=1" a_args="" b_args="" keep=""
while [ $# -gt 0 ]; do
  case "$1" in
    --a) a_env="$2"; shift 2 ;;
    --b) b_env="$2"; shift 2 ;;
    --a-args) a_args="$2"; shift 2 ;;
    --b-args) b_args="$2"; shift 2 ;;
    --keep) keep="$(realpath -m "$2")"; shift 2 ;;
    *) echo "unknown argument: $1" >&2; exit 2 ;;
  esac
done
dotnet build -c Release src/Cagebreak.Desktop -v quiet -nologo >/dev/null
program="$PWD/src/Cagebreak.Desktop/bin/Release/net10.0/Cagebreak.Desktop.dll"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
echo '{ "AppVersion": 1.0, "EnemySpeed": 6, "EnemyAiSpeed": 5, "PlayerSpeed": 6, "PlayerAiSpeed": 5, "TimeToStart": 3,
  "DuosGameTime": 450, "SoloGameTime": 600, "SquadGameTime": 300, "SettingVersion": 1, "App": 1 }' >"$work/squad-settings.json"
cat >"$work/compare.script" <<'SCRIPT'
until-widget UserScreen max 600
click-widget Squad
until-scene 1 max 1200
until-text "04:5" max 2400
place-before ExitDoor
orbit 180 15
after 30 screenshot exit-a.png
orbit 90 25
after 5 screenshot exit-b.png
place-before Item
orbit 40 45
after 30 screenshot item.png
exit
SCRIPT
for side in a b; do
  mkdir -p "$work/$side/data"
  echo '{"UserName": "Annabel"}' >"$work/$side/data/Settings.json"
  echo '{"termsAccepted": 1}' >"$work/$side/data/prefs.json"
  cp "$work/squad-settings.json" "$work/compare.script" "$work/$side/"
  env_var="${side}_env" args_var="${side}_args"
  # shellcheck disable=SC2086
  (cd "$work/$side" && env ${!env_var} xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$program" --data-dir data \
    --remote-settings squad-settings.json --input-script compare.script ${!args_var} >log.txt 2>&1) \
    || { echo "run $side failed:"; tail -5 "$work/$side/log.txt"; exit 1; }
done
for view in exit-a exit-b item; do
  printf '%-7s ' "$view"
  map=()
  [ -n "$keep" ] && { mkdir -p "$keep"; cp "$work/a/$view.png" "$keep/$view-a.png"; cp "$work/b/$view.png" "$keep/$view-b.png"; map=(--map "$keep/$view-diff.png"); }
  bench/desktop/png-diff.py "$work/a/$view.png" "$work/b/$view.png" "${map[@]}"
done
