#!/usr/bin/env bash
# Balance by measurement: the bot plays from a first start with several seeds; prints a table of
# the loop's milestones in seconds of game time (docs/balance.md keeps the last one).
# Usage: tools/balance.sh [MINUTES] [SEEDS...]   (defaults: 25 minutes, seeds 1 to 5)
set -euo pipefail
cd "$(dirname "$0")/.."
minutes=${1:-25}
shift || true
seeds=("$@")
[ ${#seeds[@]} -gt 0 ] || seeds=(1 2 3 4 5)
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
dotnet build src/Desktop -c Release >/dev/null
for s in "${seeds[@]}"; do
  dotnet run --project src/Desktop -c Release --no-build -- --headless --autoplay --seed "$s" \
    --frames $((minutes * 3600)) --settings "$out/settings-$s.json" --report "$out/report-$s.json"
done
python3 - "$minutes" "$out"/report-*.json <<'PY'
import json, sys
minutes = int(sys.argv[1])
def t(v): return "—" if v is None else f"{v:.0f}"
rows = []
for path in sys.argv[2:]:
    r = json.load(open(path))
    p = r["play"]
    opened = p["cageOpenedSeconds"]
    seed = path.rsplit("-", 1)[1].split(".")[0]
    rows.append((seed, p["firstCaptureSeconds"], p["firstSaleSeconds"],
                 opened[1] if len(opened) > 1 else None, opened[3] if len(opened) > 3 else None,
                 p["firstUpgradeSeconds"], p["sales"], p["money"], p["deaths"], r["errorCount"]))
print(f"| seed | first capture | first sale | cage 2 open | every cage open | first upgrade | sales in {minutes} min | money at the end | deaths | errors |")
print("|---|---|---|---|---|---|---|---|---|---|")
for row in rows:
    print("| " + " | ".join([row[0]] + [t(v) for v in row[1:6]] + [str(v) for v in row[6:]]) + " |")
PY
