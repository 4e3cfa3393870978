#!/usr/bin/env bash
# The scripted player plays the game headless from a first start for a set time, every open mode in
# turn with a lobby errand between rounds, and prints what the process holds once a minute (managed
# heap, live engine objects, meshes, materials and textures in the scene, field items, snake parts in
# the contact registries, running tweens, open files), then the errors and warnings the game logged.
#
#   tools/soak.sh [SECONDS] [SAMPLE_SECONDS]      default: 3600 s, a sample every 60 s
#
# The run uses a Release build in a folder of its own and a fresh data folder, and is stopped after
# its time plus a margin even if it hangs. The samples are kept in tools/out/soak-*.log.
set -euo pipefail
cd "$(dirname "$0")/.."
seconds="${1:-3600}"
sample="${2:-60}"
[[ "$seconds" =~ ^[0-9]+$ && "$seconds" -gt 0 ]] || { echo "soak: SECONDS must be a positive whole number" >&2; exit 2; }
[[ "$sample" =~ ^[0-9]+$ && "$sample" -gt 0 ]] || { echo "soak: SAMPLE_SECONDS must be a positive whole number" >&2; exit 2; }

work="$(mktemp -d /tmp/vellicor-soak.XXXXXX)"
trap 'rm -rf "$work"' EXIT
dotnet build -c Release app -o "$work/bin" -v quiet -nologo >/dev/null
# Under a name of its own, so tools that stop the game's usual processes by name leave this run alone.
for f in dll runtimeconfig.json deps.json; do mv "$work/bin/Vellicor.Desktop.$f" "$work/bin/vellicor-soak.$f"; done
mkdir -p tools/out
log="tools/out/soak-$(date -u +%Y%m%dT%H%M%SZ).log"

VELLICOR_SOAK_TRACE="${VELLICOR_SOAK_TRACE:-}" \
  timeout --signal=KILL "$((seconds + 120))" \
  dotnet "$work/bin/vellicor-soak.dll" --headless --soak "$seconds" --soak-sample "$sample" --seed "${SOAK_SEED:-7}" --data-dir "$work/data" \
  | grep --line-buffered '^soak:' | tee "$log"
status="${PIPESTATUS[0]}"

echo "--- errors and warnings in the game's log (count, text):"
grep -E '^[0-9:.]+ [EW] ' "$work/data/logs/log.txt" | cut -d' ' -f2- | sort | uniq -c | sort -rn | head -20 || true
echo "--- samples kept in $log; the game exited with $status"
[[ "$status" == 0 ]] && grep -q '^soak: done' "$log"
