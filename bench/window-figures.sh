#!/usr/bin/env bash
# Start-up, idle CPU time and peak memory of the game's window beside a bare Raylib-cs window
# (bench/Parvola.BareWindow), in alternating runs on one display; prints each run and the medians
# and ratios. Build first (dotnet build Parvola.slnx -c Release), then, on a display:
#   xvfb-run -a -s "-screen 0 1280x720x24" bash bench/window-figures.sh [runs] [seconds]
# Each run is a new game (a fresh data folder) left alone for the given seconds (20 by default).
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-5}
seconds=${2:-20}
bare=bench/Parvola.BareWindow/bin/Release/net10.0/Parvola.BareWindow.dll
game=src/Parvola/bin/Release/net10.0/Parvola.dll
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT

one() { # kind → "first_ms cpu_s peak_kib"
  local kind=$1 log=$out/$1.log
  if [[ $kind == bare ]]; then
    /usr/bin/time -f "%U %S %M" -o "$out/time" dotnet "$bare" --quit-after "$seconds" >"$log" 2>&1
  else
    rm -rf "$out/data"
    /usr/bin/time -f "%U %S %M" -o "$out/time" dotnet "$game" --data-dir "$out/data" --quit-after "$seconds" >"$log" 2>&1
  fi
  local first; first=$(grep -o 'First frame drawn [0-9]* ms' "$log" | grep -o '[0-9]*' | head -1)
  read -r user sys peak <"$out/time"
  echo "$first $(echo "$user + $sys" | bc) $peak"
}

for ((r = 1; r <= runs; r++)); do
  b=$(one bare); g=$(one game)
  echo "run $r: bare window (first frame ms, CPU s, peak KiB): $b; game: $g"
  echo "$b" >>"$out/bare"; echo "$g" >>"$out/game"
done

python3 - "$out/bare" "$out/game" <<'PY'
import statistics, sys
rows = [[list(map(float, l.split())) for l in open(f)] for f in sys.argv[1:3]]
med = [[statistics.median(r[i] for r in rs) for i in range(3)] for rs in rows]
(bf, bc, bm), (gf, gc, gm) = med
print(f"medians: bare window first frame {bf:.0f} ms, CPU {bc:.2f} s, peak {bm/1024:.0f} MiB; "
      f"game {gf:.0f} ms, {gc:.2f} s, {gm/1024:.0f} MiB")
print(f"game ÷ bare window: start to first frame {gf/bf:.2f} ×, CPU time {gc/bc:.2f} ×, peak memory {gm/bm:.2f} ×")
PY
