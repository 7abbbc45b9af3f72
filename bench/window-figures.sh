#!/usr/bin/env bash
# Start-up, idle CPU time and peak memory of the game's window beside a bare Raylib-cs window
# (bench/Parvola.BareWindow), in alternating runs on one display; prints each run and the medians
# and ratios. Build first (dotnet build Parvola.slnx -c Release), then, on a display:
#   xvfb-run -a -s "-screen 0 1280x720x24" bash bench/window-figures.sh [runs] [seconds] [earlier Parvola.dll]
# Each run is a new game (a data folder without a save or settings) left alone for the given
# seconds (20 by default). The start-up profile a window run keeps in its data folder (the code it
# compiled on the way to its first frame) stays from one run to the next, as it does for a player
# whose every start but the first has one; the first run of a session starts without it.
# FIGURES_COLD=1 removes it too, so that every run is a first start.
# Given another build's Parvola.dll, each run starts that one too, between the bare window and
# this one, so that a change is measured before and after in the same session (each build has a
# data folder of its own).
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-5}
seconds=${2:-20}
earlier=${3:-}
bare=bench/Parvola.BareWindow/bin/Release/net10.0/Parvola.BareWindow.dll
game=src/Parvola/bin/Release/net10.0/Parvola.dll
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT

one() { # kind [dll] → "first_ms cpu_s peak_kib"
  local kind=$1 dll=${2:-} log=$out/$1.log
  if [[ $kind == bare ]]; then
    /usr/bin/time -f "%U %S %M" -o "$out/time" dotnet "$bare" --quit-after "$seconds" >"$log" 2>&1
  else
    local data=$out/data-$kind
    if [[ ${FIGURES_COLD:-0} == 1 ]]; then rm -rf "$data"
    elif [[ -d $data ]]; then find "$data" -mindepth 1 -maxdepth 1 ! -name startup.jitprofile -exec rm -rf {} +
    fi
    /usr/bin/time -f "%U %S %M" -o "$out/time" dotnet "$dll" --data-dir "$data" --quit-after "$seconds" >"$log" 2>&1
  fi
  local first; first=$(grep -o 'First frame drawn [0-9]* ms' "$log" | grep -o '[0-9]*' | head -1)
  read -r user sys peak < <(tail -1 "$out/time")
  echo "$first $(echo "$user + $sys" | bc) $peak"
}

for ((r = 1; r <= runs; r++)); do
  b=$(one bare)
  line="run $r: bare window (first frame ms, CPU s, peak KiB): $b"
  echo "$b" >>"$out/bare"
  if [[ -n $earlier ]]; then
    e=$(one earlier "$earlier"); line+="; earlier game: $e"; echo "$e" >>"$out/earlier"
  fi
  g=$(one game "$game"); line+="; game: $g"
  echo "$line"
  echo "$g" >>"$out/game"
done

python3 - "$out/bare" "$out/game" ${earlier:+"$out/earlier"} <<'PY'
import statistics, sys
def medians(f):
    rows = [list(map(float, l.split())) for l in open(f)]
    return [statistics.median(r[i] for r in rows) for i in range(3)]
(bf, bc, bm) = medians(sys.argv[1])
print(f"medians: bare window first frame {bf:.0f} ms, CPU {bc:.2f} s, peak {bm/1024:.0f} MiB")
for name, f in [("earlier game", sys.argv[3])] if len(sys.argv) > 3 else []:
    gf, gc, gm = medians(f)
    print(f"{name}: {gf:.0f} ms, {gc:.2f} s, {gm/1024:.0f} MiB; ÷ bare window: start to first frame {gf/bf:.2f} ×, CPU time {gc/bc:.2f} ×, peak memory {gm/bm:.2f} ×")
gf, gc, gm = medians(sys.argv[2])
print(f"game {gf:.0f} ms, {gc:.2f} s, {gm/1024:.0f} MiB")
print(f"game ÷ bare window: start to first frame {gf/bf:.2f} ×, CPU time {gc/bc:.2f} ×, peak memory {gm/bm:.2f} ×")
PY
