#!/usr/bin/env bash
# Renders the README's pictures from scripted runs of the real game, each on a fresh save:
#   docs/screenshots/render.sh
# Run it again after a visual change; it rewrites all five PNGs in this folder.
# It runs under Xvfb when xvfb-run is there (the same software GL as CI), else on the current display.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"

if [ -z "${TALLY_SHOTS_ON_DISPLAY:-}" ] && command -v xvfb-run >/dev/null; then
  # One virtual display for all five runs: one server start instead of five.
  TALLY_SHOTS_ON_DISPLAY=1 exec xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" "$0" "$@"
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1
cd "$root"
dotnet build src/Tally.Desktop -c Release -v quiet -nologo
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
replay="tests/Tally.Game.Tests/replays/level01.pass.txt"
cap=5400 # frames (90 s): a run that never reaches its moment fails instead of hanging

# shot NAME OPTIONS...: one scripted run, stopped at its moment, its last frame kept as NAME.png.
shot() {
  local name="$1"
  shift
  local png="$work/$name.png" summary="$work/$name.json" tries=0
  until rm -rf "$work/data" && dotnet run --project src/Tally.Desktop -c Release --no-build -- \
    --seed 1 --data-dir "$work/data" --screenshot "$png" --summary "$summary" "$@" >"$work/$name.log" 2>&1; do
    tries=$((tries + 1))
    # A window that fails to open on a busy display server is retried once; anything else is real.
    if [ "$tries" -ge 2 ]; then
      echo "render: $name failed; its output:" >&2
      cat "$work/$name.log" >&2
      exit 1
    fi
  done
  local frames
  frames="$(python3 -c 'import json,sys; print(json.load(open(sys.argv[1]))["frames"])' "$summary")"
  if [ "$frames" -ge "$cap" ]; then
    echo "render: $name never reached its moment within $cap frames" >&2
    exit 1
  fi
  python3 .ci/png-check.py "$png" >/dev/null
  cp "$png" "$here/$name.png"
  echo "render: docs/screenshots/$name.png ($frames frames, $(wc -c <"$png") bytes)"
}

shot main-screen --frames 180
shot gate-row --level 1 --play --input "$replay" --stop-at gate --frames "$cap"
shot finish-countdown --level 1 --play --input "$replay" --stop-at countdown --frames "$cap"
shot victory --level 1 --play --input "$replay" --stop-at victory --meter-angle 10 --frames "$cap"
shot skin-store --skin-store --frames 180
