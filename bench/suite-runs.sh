#!/usr/bin/env bash
# bench/suite-runs.sh [runs]: runs ./test that many times in a row (3 by default) and prints each run's time, its
# failures and the machine's load, then the slowest and fastest run. Each run's output is kept in a folder printed
# at the start.
set -uo pipefail
cd "$(dirname "$0")/.."
runs="${1:-3}"
[[ "$runs" =~ ^[1-9][0-9]*$ ]] || { echo "usage: bench/suite-runs.sh [runs]" >&2; exit 2; }
out="$(mktemp -d -t vantor-suite-runs-XXXXXX)"
echo "suite-runs: $runs runs of ./test, logs in $out"
times=()
for run in $(seq 1 "$runs"); do
  load_before="$(cut -d' ' -f1 /proc/loadavg)"
  started="$(date +%s%N)"
  ./test >"$out/run-$run.log" 2>&1
  status=$?
  seconds="$(( ($(date +%s%N) - started) / 1000000000 ))"
  times+=("$seconds")
  failures="$(grep -E '^ +Failed [A-Za-z]' "$out/run-$run.log" | sed -E 's/^ +Failed //; s/ \[.*//' | sort -u | paste -sd ';' -)"
  printf 'run %d: %d s, exit %d, load %s before and %s after, %s; failed: %s\n' "$run" "$seconds" "$status" \
    "$load_before" "$(cut -d' ' -f1 /proc/loadavg)" "$(tail -n 1 "$out/run-$run.log")" "${failures:-none}"
done
printf '%s\n' "${times[@]}" | sort -n | awk 'NR == 1 { low = $1 } { high = $1 } END { printf "fastest %d s, slowest %d s\n", low, high }'
