#!/usr/bin/env bash
# The sample field in the window at a given size, measured as a user sees it: frames per second,
# median and 95th-percentile frame time, draw calls per frame, first frame after process start
# and resident memory. When LÖVE is installed (Debian package "love"), the LÖVE peer of the field
# (../shared/peers/love-field) runs right after in the same virtual display and the ratios follow.
#   scripts/compare-love.sh [FISH] [BULLETS] [SECONDS]        (defaults: 300 500 20)
set -euo pipefail
cd "$(dirname "$0")/.."
fish=${1:-300}; bullets=${2:-500}; secs=${3:-20}; warm=4
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
peer=../shared/peers/love-field
work=$(mktemp -d); trap 'rm -rf "$work"' EXIT

dotnet build src/Finora.Client -c Release -nologo -v q > "$work/build.log" || { cat "$work/build.log"; exit 1; }
dll=$(readlink -f src/Finora.Client/bin/Release/net10.0/Finora.Client.dll)
screen="-screen 0 1920x1080x24"

echo "compare-love: Finora field, $fish fish / $bullets bullets, ${warm} s warm-up + ${secs} s, window 1280x720 (load: $(cut -d' ' -f1-3 /proc/loadavg))"
xvfb-run -a -s "$screen" dotnet "$dll" --no-dev-server --persistent-path "$work/persistent" \
  --bench-out "$work/finora.txt" --bench-warm "$warm" --bench-seconds "$secs" \
  -- --fish "$fish" --bullets "$bullets" --field-only > "$work/finora.log" 2>&1 || true
[ -s "$work/finora.txt" ] || { echo "compare-love: the Finora run wrote no figures; its log:"; tail -n 30 "$work/finora.log"; exit 1; }

# Median and p95 of the first column of the frame lines (after the SUMMARY line), in ms.
stats() { tail -n +2 "$1" | awk '{ print $1 }' | sort -g | awk '{ t[NR] = $1 } END { m = t[int(NR * 0.5) + 1]; p = t[int(NR * 0.95) + 1]; printf "%.2f %.2f %.1f", m * 1000, p * 1000, NR }'; }
field() { head -n 1 "$1" | tr ' ' '\n' | sed -n "s/^$2=//p"; }

read -r fm fp fn <<< "$(stats "$work/finora.txt")"
ffps=$(field "$work/finora.txt" fps); fdraw=$(field "$work/finora.txt" draw_calls); ftex=$(field "$work/finora.txt" texture_changes)
ffirst=$(field "$work/finora.txt" first_frame_s); frss=$(field "$work/finora.txt" rss_kb)
ffix=$(field "$work/finora.txt" fixed_step_median_ms); fnofix=$(field "$work/finora.txt" no_fixed_step_median_ms)
printf '%-8s %8s %10s %10s %11s %9s %12s %9s\n' engine fps "median ms" "p95 ms" "draw calls" textures "first frame" "RSS MB"
printf '%-8s %8s %10s %10s %11s %9s %11ss %9d\n' finora "$ffps" "$fm" "$fp" "$fdraw" "$ftex" "$ffirst" $((frss / 1024))
echo "finora   median frame with a fixed step ${ffix} ms, without ${fnofix} ms"

if ! command -v love > /dev/null; then
  echo "compare-love: LÖVE is not installed (apt-get install love); no peer run"
  exit 0
fi
[ -d "$peer" ] || { echo "compare-love: no peer at $peer"; exit 0; }
PEER_N=$fish PEER_M=$bullets PEER_WARM=$warm PEER_SECS=$secs PEER_OUT="$work/love.txt" PEER_LOG="$work/love-player.log" \
  xvfb-run -a -s "$screen" love "$peer" > "$work/love.log" 2>&1 || true
[ -s "$work/love.txt" ] || { echo "compare-love: the LÖVE run wrote no figures; its log:"; tail -n 30 "$work/love.log"; exit 1; }
read -r lm lp ln <<< "$(stats "$work/love.txt")"
lfps=$(field "$work/love.txt" fps); lfirst=$(field "$work/love.txt" first_frame_s); lrss=$(field "$work/love.txt" rss_kb)
printf '%-8s %8s %10s %10s %11s %9s %11ss %9d\n' love "$lfps" "$lm" "$lp" - - "$lfirst" $((lrss / 1024))
awk -v fm="$fm" -v fp="$fp" -v lm="$lm" -v lp="$lp" -v fr="$frss" -v lr="$lrss" -v ff="$ffirst" -v lf="$lfirst" 'BEGIN {
  printf "ratio    median %.2fx   p95 %.2fx   first frame %.2fx   RSS %.2fx   (Finora / LÖVE; below 1 is faster or smaller)\n", fm / lm, fp / lp, ff / lf, fr / lr }'
