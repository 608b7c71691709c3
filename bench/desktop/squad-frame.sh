#!/usr/bin/env bash
# The desktop frame of a full Squad match under Xvfb and Mesa's software renderer, once per rasteriser thread
# count: the real program, its built-in server and an input script (see bench/RESULTS.md, "Desktop: Squad match
# frame under Xvfb"). llvmpipe rasterises on one thread per CPU unless LP_NUM_THREADS says otherwise, so a machine
# with many cores hides what a player with two or four sees.
#
#   bench/desktop/squad-frame.sh [--threads "1 2 4 all"] [--repeat N] [--program DLL] [--shots DIR] [-- PROGRAM ARGS]
#
# --program runs another build (e.g. a copy of an older bin folder, to measure before and after side by side);
# PROGRAM ARGS go to the game (e.g. --render-scale 0.75). Prints the load, then per run one line per view.
set -euo pipefail
cd "$(dirname "$0")/../.."

threads="1 2 4 all"
repeat=1
program=""
shots=""
while [ $# -gt 0 ]; do
  case "$1" in
    --threads) threads="$2"; shift 2 ;;
    --repeat) repeat="$2"; shift 2 ;;
    --program) program="$(realpath "$2")"; shift 2 ;;
    --shots) shots="$2"; shift 2 ;;
    --) shift; break ;;
    *) echo "unknown argument: $1" >&2; exit 2 ;;
  esac
done
if [ -z "$program" ]; then
  dotnet build -c Release src/Cagebreak.Desktop -v quiet -nologo >/dev/null
  program="$PWD/src/Cagebreak.Desktop/bin/Release/net10.0/Cagebreak.Desktop.dll"
fi

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
sed 's/"TimeToStart": *[0-9]*/"TimeToStart": 3/' >"$work/squad-settings.json" <<'JSON'
{ "AppVersion": 1.0, "EnemySpeed": 6, "EnemyAiSpeed": 5, "PlayerSpeed": 6, "PlayerAiSpeed": 5, "TimeToStart": 30,
  "DuosGameTime": 450, "SoloGameTime": 600, "SquadGameTime": 300, "SettingVersion": 1, "App": 1 }
JSON
cat >"$work/squad.script" <<'SCRIPT'
until-widget UserScreen max 600
click-widget Squad
until-scene 1 max 1200
until-text "04:5" max 2400
after 120 measure 600
screenshot follow.png
overview
after 30 measure 1000
screenshot overview.png
exit
SCRIPT

echo "cpus $(nproc), load $(cut -d' ' -f1-3 /proc/loadavg), program $program"
for round in $(seq 1 "$repeat"); do
  for t in $threads; do
    data="$work/data-$round-$t"
    mkdir -p "$data"
    echo '{"UserName": "Annabel"}' >"$data/Settings.json"
    echo '{"termsAccepted": 1}' >"$data/prefs.json"
    if [ "$t" = all ]; then unset LP_NUM_THREADS; else export LP_NUM_THREADS="$t"; fi
    before="$(cut -d' ' -f1 /proc/loadavg)"
    out="$( (cd "$work" && xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$program" --data-dir "$data" \
      --remote-settings squad-settings.json --input-script squad.script "$@") 2>&1 || true)"
    after="$(cut -d' ' -f1 /proc/loadavg)"
    echo "round $round, LP_NUM_THREADS=$t, load $before -> $after"
    grep -o 'Measured on frame.*' <<<"$out" | sed 's/^/  /' || echo "  no measurement: $(tail -3 <<<"$out")"
    if [ -n "$shots" ]; then
      mkdir -p "$shots"
      for v in follow overview; do
        [ -f "$work/$v.png" ] && mv "$work/$v.png" "$shots/$v-$round-$t.png"
      done
    fi
  done
done
