#!/usr/bin/env bash
# The five viewpoints the look is judged at, drawn by any build: the start of play, a corridor, the enemy 15 m
# ahead in it, the exit door and the jail, in a Squad match under Xvfb. Two builds (or two option sets) drawn into
# two folders compare with bench/desktop/png-diff.py view by view; the characters move between runs, the level
# does not.
#
#   bench/desktop/five-views.sh --program DLL --out DIR [-- PROGRAM ARGS]     (e.g. -- --quality low)
set -euo pipefail
cd "$(dirname "$0")/../.."

program="" out=""
while [ $# -gt 0 ]; do
  case "$1" in
    --program) program="$(realpath "$2")"; shift 2 ;;
    --out) out="$(realpath -m "$2")"; shift 2 ;;
    --) shift; break ;;
    *) echo "unknown argument: $1" >&2; exit 2 ;;
  esac
done
[ -n "$program" ] && [ -n "$out" ] || { echo "usage: $0 --program DLL --out DIR [-- PROGRAM ARGS]" >&2; exit 2; }
mkdir -p "$out"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
mkdir -p "$work/data"
echo '{"UserName": "Annabel"}' >"$work/data/Settings.json"
echo '{"termsAccepted": 1}' >"$work/data/prefs.json"
echo '{ "AppVersion": 1.0, "EnemySpeed": 6, "EnemyAiSpeed": 5, "PlayerSpeed": 6, "PlayerAiSpeed": 5, "TimeToStart": 3,
  "DuosGameTime": 450, "SoloGameTime": 600, "SquadGameTime": 300, "SettingVersion": 1, "App": 1 }' >"$work/squad-settings.json"
cat >"$work/views.script" <<SCRIPT
until-widget UserScreen max 600
click-widget Squad
until-scene 1 max 1200
until-text "04:5" max 2400
after 20 screenshot "$out/start.png"
place-at 10 -8 0
orbit 0 8
after 30 enemy-ahead 60
after 30 screenshot "$out/corridor.png"
enemy-ahead 15 1.2
after 1 screenshot "$out/enemy.png"
place-before ExitDoor
orbit 180 15
after 30 screenshot "$out/exit.png"
view 0 6 14 0 0 24
after 10 screenshot "$out/jail.png"
exit
SCRIPT
(cd "$work" && xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$program" --data-dir data \
  --remote-settings squad-settings.json --input-script views.script "$@" >log.txt 2>&1) \
  || { echo "the run failed:"; tail -5 "$work/log.txt"; exit 1; }
ls "$out"
